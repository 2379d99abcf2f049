/*
 * Command-line front end of the content tool. Main picks a command by its first argument and the
 * argument count, and a small method per command calls the packer, release builder, differ or
 * inspector and prints the result. Exit codes are 0 for success, 1 for work that failed and 2 for
 * wrong usage; errors go to standard error. While a command runs, the engine's log handler is
 * replaced, and it is put back afterwards.
 */
using System;
using System.IO;

namespace ContentTool;

/// <summary>Content build commands: pack a folder into a bundle, make and apply block-diff patches.</summary>
public static class Program
{
    /// <summary>
    /// Kept by hand in step with the switch in Main: a new command or argument must be changed in
    /// both places.
    /// </summary>
    private const string Usage =
        "usage: ContentTool pack <folder> <out bundle>\n" +
        "       ContentTool diff <old file> <new file> <out patch>\n" +
        "       ContentTool patch <old file> <patch> <out file>\n" +
        "       ContentTool release <content folder> <out root> --version N [--source S] [--platform P] [--type InLogo|InGame|...] [--previous M] [--packaged DIR] [--map FILE]\n" +
        "       ContentTool current <out root> <platform> <version>\n" +
        "       ContentTool inspect manifest|sources|diff <file>";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The handler is static, so a caller running Main inside its own process needs it back;
        // the finally below restores it on errors too.
        var previousHandler = Engine.Debug.LogHandler;
        Engine.Debug.LogHandler = new ToolLogHandler();
        // Run as a program there are no settings assets: the readers' size limits are the defaults.
        if (!Engine.EngineRuntime.IsInitialized)
            QEL.ResourceManagement.ResourceSettings.Instance = new QEL.ResourceManagement.ResourceSettings();
        try
        {
            // The counts include the command word, so "pack dir out" has length 3. A known command
            // with a wrong count falls through to the usage error. Release has no count here
            // because its options vary in number; Release parses them itself.
            return args[0] switch
            {
                "pack" when args.Length == 3 => Pack(args[1], args[2]),
                "diff" when args.Length == 4 => Diff(args[1], args[2], args[3]),
                "patch" when args.Length == 4 => Patch(args[1], args[2], args[3]),
                "release" => Release(args),
                "current" when args.Length == 4 => Current(args[1], args[2], args[3]),
                "inspect" when args.Length == 3 => Inspect(args[1], args[2]),
                _ => UsageError(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException or ArgumentException)
        {
            // Expected failures are reduced to their message. A missing file or folder lands here
            // as well, since those exceptions derive from IOException; types outside the filter
            // pass on to the caller.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            Engine.Debug.LogHandler = previousHandler;
        }
    }

    private static int UsageError()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Pack(string folder, string output)
    {
        int count = BundlePacker.Pack(folder, output);
        Console.WriteLine($"packed {count} objects into {output}");
        return 0;
    }

    private static int Release(string[] args)
    {
        // Declared outside the try so that only an ArgumentException from parsing gives exit 2;
        // one thrown by Build reaches Main and gives 1.
        ReleaseOptions options;
        try
        {
            options = ReleaseOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            // A usage error like the others (exit 2), in one line.
            Console.Error.WriteLine("error: " + e.Message + " (ContentTool without arguments prints the usage)");
            return 2;
        }
        var summary = ReleaseBuilder.Build(options);
        Console.WriteLine($"release: {summary.Bundles} bundles ({summary.Uploaded} new), {summary.Patches} patches, manifest {summary.ManifestPath}");
        return 0;
    }

    private static int Current(string root, string platform, string version)
    {
        // NumberStyles.None admits digits only: "12" parses, while "-1", "+1", " 12" and "1,000"
        // are refused, as is a number too large for a long. The exception goes to Main, so the
        // exit code is 1.
        if (!long.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long v))
            throw new ArgumentException("a version is a positive decimal number: " + version);
        ReleaseBuilder.SetCurrent(root, platform, v);
        Console.WriteLine($"current release: {v}");
        return 0;
    }

    private static int Inspect(string kind, string path)
    {
        // The match is case-sensitive: "Manifest" is refused.
        if (Array.IndexOf(Inspector.Kinds, kind) < 0)
        {
            // A usage error like the others (exit 2), whatever the file.
            Console.Error.WriteLine("error: inspect kinds are " + string.Join(", ", Inspector.Kinds) + ", not '" + kind + "' (ContentTool without arguments prints the usage)");
            return 2;
        }
        // Write, not WriteLine, because the text already ends with a line break.
        Console.Write(Inspector.Describe(kind, path));
        return 0;
    }

    private static int Diff(string oldFile, string newFile, string patch)
    {
        // Make reports failure by returning false, so the message is composed here; exceptions it
        // throws go to Main's handler.
        if (!QEL.ResourceManagement.BundleDiff.Editor.BsDiffMake.Make(oldFile, newFile, patch))
        {
            Console.Error.WriteLine("error: no patch was made from " + oldFile + " to " + newFile + ": check that both are readable files and that " + patch + " can be written.");
            return 1;
        }
        Console.WriteLine($"patch {patch}: {new FileInfo(patch).Length} bytes for {new FileInfo(newFile).Length} bytes");
        return 0;
    }

    private static int Patch(string oldFile, string patch, string output)
    {
        // Opening comes first, so a missing input throws and is reported by Main before any
        // patching starts. The buffer is 1 << 16, or 65,536 bytes.
        var old = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var patchStream = new FileStream(patch, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (!QEL.ResourceManagement.BundleDiff.BsDiff.PatchFile(old, patchStream, output))
        {
            Console.Error.WriteLine("error: " + patch + " does not apply to " + oldFile + ": the patch is damaged or was made from another file; nothing was written to " + output + ".");
            return 1;
        }
        Console.WriteLine("wrote " + output);
        return 0;
    }
}
