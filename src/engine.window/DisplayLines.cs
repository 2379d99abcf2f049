/*
 * Builds the texts as plain strings and leaves printing and ending the run to the caller.
 * Arguments are inserted unchanged, so a line break in one would split the message and break the
 * one-line rule.
 */
using System.Globalization;

namespace Engine;

/// <summary>The lines the window host ends the program with when the display cannot be used (each one line, on standard error).</summary>
internal static class DisplayLines
{
    public const string NotSet = "No display to open the window on (DISPLAY is not set). Run under a desktop or xvfb-run -a, or use --headless.";

    public const string WindowFailed = "The window could not be opened (is a display available? try --headless).";

    /// <summary>
    /// The reason lands mid-sentence inside the parentheses, so pass a fragment without a full
    /// stop. NoAnswer and TookTooLong build on this text and change with it.
    /// </summary>
    public static string NoDisplay(string display, string reason) =>
        "No display to open the window on (DISPLAY=" + display + " cannot be opened: " + reason + "). Run under a desktop or xvfb-run -a, or use --headless.";

    public static string NoOpenGl(string display, string detail) =>
        "The window could not be opened: no OpenGL on DISPLAY=" + display + " (" + detail + "); use --headless.";

    /// <summary>
    /// The invariant culture keeps a decimal point in every locale: a limit of 2.5 seconds ends the
    /// reason with "within 2.5 s", 3 seconds with "within 3 s".
    /// </summary>
    public static string NoAnswer(string display, string what, System.TimeSpan limit) =>
        NoDisplay(display, what + " got no answer within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");

    /// <summary>
    /// Differs from NoAnswer in saying that the display did answer, so the limit here is on total
    /// time, not silence.
    /// </summary>
    public static string TookTooLong(string display, string what, System.TimeSpan limit) =>
        NoDisplay(display, what + " did not finish within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s, though the display answered");

    public static string StoppedAnswering(string display) =>
        "The display stopped answering (DISPLAY=" + display + "); the program ends.";

    public static string NoAnswerAtClose(string display) =>
        "The display did not answer while the window closed (DISPLAY=" + display + "); the program ends.";

    public static string WentAway(string display) =>
        "The display went away (DISPLAY=" + display + ": the connection to the X server broke); the program ends.";
}
