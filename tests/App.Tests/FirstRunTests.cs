/*
 * Runs the program through AppRun with options and environments a first-time user may get wrong,
 * then checks its exit code, standard output and standard error. Exit 2 goes with a folder or path
 * refused at start, 1 with a display that cannot be reached or a picture that cannot be written, 0
 * with a run that reaches its frame limit or prints help. xUnit builds a new instance for each
 * case, so the constructor and Dispose give each its own scratch folder. Test data must be
 * constant, so paths there hold {0}, which the test bodies fill in with that folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>What a new user meets first: help, bad folders and a missing display end with one clear line.</summary>
public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases apart from each other and from anything an interrupted run left
    /// behind.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "first-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lays out the two obstacles the cases rely on: a plain file where a folder is expected, and a
    /// folder whose name looks like a picture. Their names are repeated in the test data, so rename
    /// them together.
    /// </summary>
    public FirstRunTests()
    {
        Directory.CreateDirectory(mFolder);
        File.WriteAllText(Path.Combine(mFolder, "a-file"), "x");
        Directory.CreateDirectory(Path.Combine(mFolder, "a-folder.png"));
    }

    /// <summary>
    /// Recursive, because the runs leave data folders and logs inside. The link to /dev/full made
    /// by one test is removed as a link; its target is not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    /// <summary>
    /// Each run gets this as its time limit. The runs are meant to end by themselves, by --frames
    /// or by being refused, well before it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The trailing newline is trimmed first, so "text\n" counts as one line. Empty text also
    /// splits into one element and passes, which is why callers check the wording as well. "   at "
    /// is how .NET begins a stack trace frame.
    /// </summary>
    private static void AssertOneLine(string error)
    {
        string[] lines = error.TrimEnd().Split('\n');
        Assert.True(lines.Length == 1, "expected one line, got:\n" + error);
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("Exception", error);
    }

    [Fact]
    public async Task Help_lists_every_option_on_standard_output_and_exits_0()
    {
        // Standard error must stay empty, so that help can be piped or paged. Only the option
        // names are looked for; their order and the wording around them are free.
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, null, "--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        foreach (string option in new[] { "--headless", "--frames", "--exit-after", "--screenshot", "--size", "--persistent-data", "--packaged-data", "--temporary-cache", "--deeplink", "--server", "--help" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// The rows go from a path that is a file, through one that leads through a file and an empty
    /// one, to folders that cannot be made or written. A reason ending in "(" stops there because
    /// the text in the brackets is not compared. Paths without {0} pass through string.Format
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("--persistent-data", "{0}/a-file", "it is a file")]
    [InlineData("--persistent-data", "{0}/a-file/inside", "is a file, not a folder")]
    [InlineData("--temporary-cache", "{0}/a-file", "it is a file")]
    [InlineData("--persistent-data", "", "is not given: the path given for it is empty")]
    [InlineData("--temporary-cache", "/proc/no-such-folder", "it cannot be created (")]
    // Folders that are there and take no files (not even the superuser's).
    [InlineData("--temporary-cache", "/proc", "'/proc' cannot be used: it exists, but takes no files (")]
    [InlineData("--persistent-data", "/sys", "'/sys' cannot be used: it exists, but there is no permission to write there")]
    public async Task A_folder_that_cannot_be_used_ends_with_one_line_naming_it_and_exit_2(string option, string path, string reason)
    {
        var (code, _, error) = await AppRun.RunSplitAsync(Limit, null, "--headless", "--frames", "1", option, string.Format(path, mFolder));
        Assert.Equal(2, code);
        AssertOneLine(error);
        Assert.Contains(reason, error);
    }

    // HOME names a folder that does not exist (as for system users): the default folders are under it all the same, and
    // the line names the one that cannot be made.
    [LinuxTheory]
    [InlineData(null, "The persistent-data folder '/proc/no-home/.local/share/ORV/GameClient' cannot be used: it cannot be created (")]
    [InlineData("--persistent-data", "The temporary-cache folder '/proc/no-home/.cache/ORV/GameClient' cannot be used: it cannot be created (")]
    public async Task Without_a_home_folder_the_line_names_the_default_folder_that_cannot_be_made(string? dataOption, string line)
    {
        // The expected paths lie under HOME, so the two XDG variables, which take precedence over
        // it by the XDG convention, must not carry a value from the machine running the tests.
        var env = new Dictionary<string, string?> { ["HOME"] = "/proc/no-home", ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null };
        var args = new List<string> { "--headless", "--frames", "1" };
        // With no option both default folders are unusable and the line names the persistent-data
        // one. Giving a usable data folder gets the run past that, so the second row reaches the
        // temporary-cache message.
        if (dataOption != null) args.AddRange(new[] { dataOption, Path.Combine(mFolder, "data") });
        var (code, _, error) = await AppRun.RunSplitAsync(Limit, env, args.ToArray());
        Assert.Equal(2, code);
        AssertOneLine(error);
        Assert.StartsWith(line, error);
    }

    [Theory]
    [InlineData("--packaged-data")]
    [InlineData("--release")]
    public async Task A_missing_folder_to_read_from_ends_with_one_line_naming_it_and_exit_2(string option)
    {
        string missing = Path.Combine(mFolder, "no-such-folder");
        // The data folder is usable, so the missing folder is the only thing to complain about.
        // The whole line is compared, for example "--release: the folder '.../no-such-folder' does
        // not exist."
        var (code, _, error) = await AppRun.RunSplitAsync(Limit, null, "--headless", "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"), option, missing);
        Assert.Equal(2, code);
        AssertOneLine(error);
        Assert.Equal(option + ": the folder '" + missing + "' does not exist.", error.TrimEnd());
    }

    [FactWhenDisplay]
    public async Task Phase_pictures_that_cannot_be_written_fail_the_run_as_a_failed_screenshot_does()
    {
        // The pictures' folder cannot be made (no folder can be made under /proc), so none can be written. The boot
        // starts in the first frame and asks for its picture a few frames later: the run is counted in frames, which a
        // loaded machine runs as slowly as it must (a time limit can end it first). Against a server that never
        // answers the boot stays in that phase.
        using var server = new SilentServer();
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, null, "--frames", "10", "--size", "270x480", "--server", server.Address,
            "--persistent-data", Path.Combine(mFolder, "data"), "--screenshot-phases", "/proc/no-such-folder/shots");
        Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
        // Exit code 1 alone could come from another failure; the picture's name in the output ties
        // it to the phase pictures.
        Assert.Contains("1-bootscreen.png", output);
    }

    /// <summary>
    /// For --screenshot the folder judged is the one holding the picture: {0}/a-file/shot.png is
    /// refused because of {0}/a-file. The reason is formatted with the same folder as the path,
    /// then compared whole. The closing line must be absent from the output, which shows that the
    /// run was refused and not merely ended badly.
    /// </summary>
    [TheoryWhenDisplay]
    [InlineData("--screenshot-phases", "{0}/a-file", "'{0}/a-file' is a file; give a folder for the pictures.")]
    [InlineData("--screenshot-phases", "{0}/a-file/shots", "the folder '{0}/a-file/shots' cannot be made: '{0}/a-file' is a file.")]
    [InlineData("--screenshot-phases", "/sys", "the folder '/sys' takes no pictures: no permission to write there.")]
    [InlineData("--screenshot", "{0}/a-file/shot.png", "'{0}/a-file' is a file; give a folder for the pictures.")]
    [InlineData("--screenshot", "{0}/a-file/more/shot.png", "the folder '{0}/a-file/more' cannot be made: '{0}/a-file' is a file.")]
    [InlineData("--screenshot", "/sys/shot.png", "the folder '/sys' takes no pictures: no permission to write there.")]
    [InlineData("--screenshot", "{0}/a-folder.png", "'{0}/a-folder.png' is a folder; give the path of a .png file.")]
    public async Task A_pictures_folder_that_cannot_take_them_is_refused_at_start_with_one_line_and_exit_2(string option, string path, string reason)
    {
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, null, "--frames", "1", "--size", "270x480",
            "--persistent-data", Path.Combine(mFolder, "data"), option, string.Format(path, mFolder));
        Assert.True(code == 2, "exit code " + code + ":\n" + output + error);
        AssertOneLine(error);
        Assert.Equal(option + ": " + string.Format(reason, mFolder), error.TrimEnd());
        Assert.DoesNotContain("The program ends", output);
    }

    [FactWhenDisplay]
    public async Task A_screenshot_that_cannot_be_written_fails_the_run_with_the_reason()
    {
        // A folder that takes files, and a picture the disk has no room for.
        string shot = Path.Combine(mFolder, "shot.png");
        // Opening /dev/full works and writing to it fails for lack of space. The check at start
        // therefore passes and the failure comes only when the picture is written, hence exit 1
        // and not 2.
        File.CreateSymbolicLink(shot, "/dev/full");
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, null, "--frames", "1", "--size", "270x480",
            "--persistent-data", Path.Combine(mFolder, "data"), "--screenshot", shot);
        Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
        // Assert.Single also demands that the error is printed just once, and returns that line so
        // the system's reason is looked for in it and not elsewhere in the output.
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith("Error: Screenshot could not be written to " + shot, StringComparison.Ordinal));
        Assert.Contains("No space left on device", line);
    }

    /// <summary>
    /// The first row gives a path that is refused when there is a window; here it ends with 0, so
    /// an ignored option's value does not stop the run.
    /// </summary>
    [Theory]
    [InlineData("--screenshot-phases", "{0}/a-file", "--screenshot-phases is ignored with --headless: nothing is drawn.")]
    [InlineData("--screenshot-phases", "{0}/shots", "--screenshot-phases is ignored with --headless: nothing is drawn.")]
    [InlineData("--screenshot", "{0}/shot.png", "--screenshot is ignored with --headless: nothing is drawn.")]
    [InlineData("--size", "270x480", "--size is ignored with --headless: there is no window.")]
    public async Task A_window_option_with_headless_is_said_to_be_ignored(string option, string value, string line)
    {
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, null, "--headless", "--frames", "2",
            "--persistent-data", Path.Combine(mFolder, "data"), option, string.Format(value, mFolder));
        Assert.True(code == 0, "exit code " + code + ":\n" + output + error);
        Assert.Equal(line, error.TrimEnd());
        // Matters for the {0}/shots row: ignoring the option includes not making its folder.
        Assert.False(Directory.Exists(Path.Combine(mFolder, "shots")));
    }

    /// <summary>
    /// One row for the singular "1 frame" and one for the plural "2 frames".
    /// </summary>
    [Theory]
    [InlineData(1, "The program ends after 1 frame: the frame limit was reached.")]
    [InlineData(2, "The program ends after 2 frames: the frame limit was reached.")]
    public async Task The_closing_line_counts_frames_in_words(int frames, string line)
    {
        var (code, output, _) = await AppRun.RunSplitAsync(Limit, null, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.Equal(0, code);
        Assert.Contains(line, output);
    }

    /// <summary>
    /// Each row sets one display variable to a name nothing should answer to and gives the other no
    /// value, so a working display on the test machine cannot rescue the run.
    /// </summary>
    [LinuxTheory]
    [InlineData(":55", null)]
    [InlineData(null, "wayland-9")]
    public async Task An_unreachable_display_is_refused_with_the_headless_hint(string? display, string? wayland)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var (code, _, error) = await AppRun.RunSplitAsync(Limit, env, "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.Equal(1, code);
        AssertOneLine(error);
        Assert.Contains("--headless", error);
    }

    [Fact]
    public async Task A_run_says_where_its_data_goes_and_why_it_ended()
    {
        // Not created beforehand: reading Player.log from it below also shows that the run made
        // the folder. The closing line must appear both on standard output and in the log.
        string data = Path.Combine(mFolder, "data");
        var (code, output, _) = await AppRun.RunSplitAsync(Limit, null, "--headless", "--frames", "3", "--persistent-data", data);
        Assert.Equal(0, code);
        Assert.Contains("data " + data, output);
        Assert.Contains("The program ends after 3 frames: the frame limit was reached.", output);
        string log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("Ctrl+C to stop", log);
        Assert.Contains("The program ends after 3 frames", log);
    }
}
