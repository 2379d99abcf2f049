using System;
using System.Globalization;

namespace App;

/// <summary>The program's command line. Folder and deep-link options are read by the engine as well.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }

    /// <summary>--help or -h: print <see cref="AppHelp.Text"/> and end.</summary>
    public bool HelpRequested { get; private set; }

    public int? Frames { get; private set; }

    public double? ExitAfterSeconds { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? PersistentDataPath { get; private set; }

    public string? PackagedDataPath { get; private set; }

    public string? DeepLink { get; private set; }

    /// <summary>Base address of the game's services; null starts the embedded DevServer where the build has it.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>Content release folder the embedded DevServer serves; null serves the one built with the program.</summary>
    public string? ReleaseDirectory { get; private set; }

    /// <summary>Quit once the game logic has taken over.</summary>
    public bool ExitAfterHandover { get; private set; }

    /// <summary>Print the frame times from start to the hand-over.</summary>
    public bool FrameTimes { get; private set; }

    /// <summary>Print the start-up's time line (see <see cref="BootTrace"/>) when the program ends.</summary>
    public bool BootTraceRequested { get; private set; }

    /// <summary>Folder for one PNG per boot phase.</summary>
    public string? ScreenshotPhasesDirectory { get; private set; }

    /// <summary>Server environment when the local override file names none: "dev", "beta" or "gold".</summary>
    public string? Environment { get; private set; }

    /// <summary>Picture file the profile and album pickers take as the player's choice; null when none was given.</summary>
    public string? PickFilePath { get; private set; }

    /// <summary>--record-start-methods FILE: the build's run writes the methods its start compiled (see <see cref="StartMethodRecorder"/>).</summary>
    public string? RecordStartMethodsPath { get; private set; }

    /// <summary>--record-start-profile: the run ends through the runtime's own end, which writes the start-up profile this run recorded into the cache folder (the build's run; see <see cref="StartupProfile"/>).</summary>
    public bool RecordStartProfile { get; private set; }

    /// <summary>--no-dev-console: a development build does not open its expression console.</summary>
    public bool NoDevConsole { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>--size was given; otherwise the window is fitted to the screen.</summary>
    public bool SizeGiven { get; private set; }

    public string[] Args { get; private set; } = Array.Empty<string>();

    public const string Usage =
        "Usage: App [--headless] [--frames N] [--exit-after SECONDS] [--screenshot PATH.png] [--size WIDTHxHEIGHT]\n" +
        "           [--persistent-data DIR] [--packaged-data DIR] [--temporary-cache DIR] [--deeplink URL] [--server URL]\n" +
        "           [--release DIR] [--exit-after-handover] [--screenshot-phases DIR] [--env Dev|Beta|Gold]\n" +
        "           [--frame-times] [--boot-trace] [--pick-file PATH] [--no-dev-console]\n" +
        "           [--record-start-methods FILE] [--record-start-profile]";

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions { Args = args };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new FormatException("--frames needs a whole number of at least 1.");
                    o.Frames = frames;
                    break;
                case "--exit-after":
                    if (!double.TryParse(Value(args, ref i), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                        throw new FormatException("--exit-after needs a positive number of seconds.");
                    o.ExitAfterSeconds = s;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i); break;
                case "--persistent-data": o.PersistentDataPath = Value(args, ref i); break;
                case "--packaged-data": o.PackagedDataPath = Value(args, ref i); break;
                case "--temporary-cache": Value(args, ref i); break;
                case "--deeplink":
                    string link = Value(args, ref i);
                    // The boot reads the link as an absolute address; anything else would only fail there, after the start.
                    if (!Uri.TryCreate(link, UriKind.Absolute, out _))
                        throw new FormatException("--deeplink needs a link with its scheme, for example orv://open?x=1; '" + link + "' is not one.");
                    o.DeepLink = link;
                    break;
                case "--server":
                    string server = Value(args, ref i);
                    if (!Uri.TryCreate(server, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new FormatException("--server needs an http:// or https:// address, for example http://127.0.0.1:5080.");
                    o.ServerUrl = server;
                    break;
                case "--release": o.ReleaseDirectory = Value(args, ref i); break;
                case "--exit-after-handover": o.ExitAfterHandover = true; break;
                case "--frame-times": o.FrameTimes = true; break;
                case "--boot-trace": o.BootTraceRequested = true; break;
                case "--no-dev-console": o.NoDevConsole = true; break;
                case "--record-start-methods": o.RecordStartMethodsPath = Value(args, ref i); break;
                case "--record-start-profile": o.RecordStartProfile = true; break;
                case "--screenshot-phases": o.ScreenshotPhasesDirectory = Value(args, ref i); break;
                case "--env":
                    string env = Value(args, ref i);
                    o.Environment = env.ToLowerInvariant() switch
                    {
                        "dev" or "beta" or "gold" => env.ToLowerInvariant(),
                        _ => throw new FormatException("--env needs Dev, Beta or Gold."),
                    };
                    break;
                case "--size":
                    string[] parts = Value(args, ref i).Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                        throw new FormatException("--size needs WIDTHxHEIGHT in pixels, for example 540x960.");
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--pick-file": o.PickFilePath = PickFile(Value(args, ref i)); break;
                case "--help" or "-h": o.HelpRequested = true; break;
                // The SDK's own spelling of the same choice, read by its default picker as well.
                case var joined when joined.StartsWith(PickFileJoined, StringComparison.Ordinal):
                    o.PickFilePath = PickFile(joined[PickFileJoined.Length..]);
                    break;
                default:
                    throw new FormatException("Unknown option '" + a + "' (see --help).");
            }
        }
        if (o.ScreenshotPath != null && !o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("--screenshot writes PNG files; give a path ending in .png.");
        return o;
    }

    /// <summary>
    /// One line for the user when a folder the options name for reading is missing (a typo would otherwise mean
    /// "nothing packaged" or "no update" without a hint); null when every one is there.
    /// </summary>
    public string? MissingFolder()
    {
        foreach (var (option, folder) in new[] { ("--packaged-data", PackagedDataPath), ("--release", ReleaseDirectory) })
            if (folder != null && !System.IO.Directory.Exists(folder))
                return option + ": the folder '" + System.IO.Path.GetFullPath(folder) + "' does not exist.";
        return null;
    }

    /// <summary>The lines saying which given options a headless run does not use (nothing is drawn, there is no window).</summary>
    public System.Collections.Generic.List<string> IgnoredWhenHeadless()
    {
        var lines = new System.Collections.Generic.List<string>();
        if (!Headless) return lines;
        if (ScreenshotPath != null) lines.Add("--screenshot is ignored with --headless: nothing is drawn.");
        if (ScreenshotPhasesDirectory != null) lines.Add("--screenshot-phases is ignored with --headless: nothing is drawn.");
        if (SizeGiven) lines.Add("--size is ignored with --headless: there is no window.");
        return lines;
    }

    /// <summary>
    /// One line for the user when the folder an option names for the window's pictures cannot be one (a file is
    /// there, a file stands where one of its parent folders would be, or the folder is there and takes no files), as
    /// the data folders are refused at start; null otherwise. A folder still to be made that cannot be fails the run as
    /// a failed screenshot does, with the reason.
    /// </summary>
    public string? UnusableOutputFolder()
    {
        if (ScreenshotPath is string shot)
        {
            string file = System.IO.Path.GetFullPath(shot);
            if (System.IO.Directory.Exists(file)) return "--screenshot: '" + file + "' is a folder; give the path of a .png file.";
            if (UnusableFolder("--screenshot", System.IO.Path.GetDirectoryName(file)!) is string problem) return problem;
        }
        return ScreenshotPhasesDirectory is string folder ? UnusableFolder("--screenshot-phases", folder) : null;
    }

    private static string? UnusableFolder(string option, string folder)
    {
        string full = System.IO.Path.GetFullPath(folder);
        if (System.IO.File.Exists(full)) return option + ": '" + full + "' is a file; give a folder for the pictures.";
        for (string? at = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(at); at = System.IO.Path.GetDirectoryName(at))
            if (System.IO.File.Exists(at)) return option + ": the folder '" + full + "' cannot be made: '" + at + "' is a file.";
        if (System.IO.Directory.Exists(full))
        {
            string probe = System.IO.Path.Combine(full, ".write-check-" + System.Environment.ProcessId);
            try
            {
                System.IO.File.WriteAllBytes(probe, System.Array.Empty<byte>());
                System.IO.File.Delete(probe);
            }
            catch (System.UnauthorizedAccessException)
            {
                return option + ": the folder '" + full + "' takes no pictures: no permission to write there.";
            }
            catch (System.IO.IOException e)
            {
                return option + ": the folder '" + full + "' takes no pictures (" + e.Message + ").";
            }
        }
        return null;
    }

    private const string PickFileJoined = "--pick-file=";

    private static string PickFile(string path) =>
        string.IsNullOrWhiteSpace(path) ? throw new FormatException("--pick-file needs the path of a picture file.") : path;

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException(args[i] + " needs a value.");
        return args[++i];
    }
}
