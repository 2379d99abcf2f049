/*
 * Carries the settings of one release build and reads them from the command line. Parse collects
 * the options into locals, checks the version numbers against each other at the end, and only then
 * creates the object, whose properties cannot be set afterwards. ReleaseBuilder.Build uses source,
 * platform and version as parts of paths, which is why they are checked here.
 */
using System;
using System.Globalization;
using System.IO;

namespace ContentTool;

/// <summary>Arguments of the release command.</summary>
public sealed class ReleaseOptions
{
    public string ContentFolder { get; init; } = "";
    public string OutputRoot { get; init; } = "";
    public string Source { get; init; } = "Main";
    /// <summary>
    /// Parse lets only positive numbers through; zero is what an object created without it holds.
    /// </summary>
    public long Version { get; init; }
    public string Platform { get; init; } = "win32";
    public QEL.ResourceManagement.UpdateType UpdateType { get; init; } = QEL.ResourceManagement.UpdateType.UpdateInLogo;
    public long? Previous { get; init; }

    /// <summary>When set, a map file ("&lt;file relative to the content folder&gt; &lt;bundle name&gt;" per line) says which file goes into which bundle.</summary>
    public string? MapFile { get; init; }

    /// <summary>When set, also writes the application's packaged layout ("AssetBundles/...") of this release there.</summary>
    public string? PackagedFolder { get; init; }

    /// <summary>Parses "release &lt;content&gt; &lt;out&gt; --version N [--source S] [--platform P] [--type T] [--previous M] [--packaged DIR]".</summary>
    public static ReleaseOptions Parse(string[] args)
    {
        // args[0] is the command word itself, so the two folders are at 1 and 2 and the options
        // start at 3.
        if (args.Length < 3) throw new ArgumentException("release needs a content folder and an output folder");
        string content = args[1], output = args[2];
        string source = "Main", platform = "win32";
        long? version = null, previous = null;
        string? packaged = null, map = null;
        var type = QEL.ResourceManagement.UpdateType.UpdateInLogo;
        for (int i = 3; i < args.Length; i++)
        {
            // Each option takes one value, so a trailing "--map" fails here before its name is
            // looked at.
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--version": version = ParseVersion(value); break;
                case "--previous": previous = ParseVersion(value); break;
                case "--source": source = RequireName(value, "source"); break;
                case "--platform": platform = RequireName(value, "platform"); break;
                case "--packaged": packaged = value; break;
                case "--map": map = value; break;
                case "--type":
                    // The prefix may be left out: "inlogo" fails the first try and matches
                    // UpdateInLogo on the second.
                    if (!Enum.TryParse(value, ignoreCase: true, out type) && !Enum.TryParse("Update" + value, ignoreCase: true, out type))
                        throw new ArgumentException("unknown update type: " + value);
                    break;
                default: throw new ArgumentException("unknown option: " + args[i]);
            }
            // Steps over the value; the loop's own increment steps over the option.
            i++;
        }
        if (version == null) throw new ArgumentException("release needs --version");
        // Equal numbers are refused too, as a release cannot be patched from itself. Without
        // --previous the check is skipped.
        if (previous != null && previous >= version) throw new ArgumentException("--previous must be lower than --version");
        return new ReleaseOptions
        {
            ContentFolder = content,
            OutputRoot = output,
            Source = source,
            Version = version.Value,
            Platform = platform,
            UpdateType = type,
            Previous = previous,
            PackagedFolder = packaged,
            MapFile = map,
        };
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "12" passes, while "+12", " 12", "1,000", "0" and
    /// numbers too large for a long are refused.
    /// </summary>
    private static long ParseVersion(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0
            ? v
            : throw new ArgumentException("a version is a positive decimal number: " + text);

    private static string RequireName(string text, string what)
    {
        // The name becomes one path segment. Separators and the colon are listed explicitly
        // because the platform's own set of invalid characters differs between systems.
        if (text.Length == 0 || text == "." || text == ".." || text.IndexOfAny(['/', '\\', ':']) >= 0 || text.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"invalid {what} name: {text}");
        return text;
    }
}
