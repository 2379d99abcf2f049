using System;
using System.IO;

namespace Engine;

/// <summary>
/// The folders an engine run uses: persistent data, packaged data and temporary cache, from the command line
/// ("--persistent-data DIR", "--packaged-data DIR", "--temporary-cache DIR"), else the options, else the defaults
/// (the user's data and cache folders, and "Packaged" beside the program).
/// </summary>
public static class EngineFolders
{
    public readonly record struct Resolved(string PersistentData, string PackagedData, string TemporaryCache, string? DeepLink);

    /// <summary>The folders (full paths) and the deep link of the command line. Throws <see cref="IOException"/> for a folder that cannot be named.</summary>
    public static Resolved Resolve(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? deepLink = null;
        string? persistent = options.PersistentDataPath, packaged = options.PackagedDataPath, cache = options.TemporaryCachePath;
        var args = options.Args;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--persistent-data": persistent = args[++i]; break;
                case "--packaged-data": packaged = args[++i]; break;
                case "--temporary-cache": cache = args[++i]; break;
                case "--deeplink": deepLink = args[++i]; break;
            }
        }
        persistent ??= Default("data", "persistent-data", options);
        cache ??= Default("cache", "temporary-cache", options);
        packaged ??= Path.Combine(AppContext.BaseDirectory, "Packaged");
        return new Resolved(Full(persistent, "persistent-data"), Full(packaged, "packaged-data"), Full(cache, "temporary-cache"), deepLink);
    }

    private static string Default(string kind, string role, EngineOptions options)
    {
        string folder = Application.DefaultFolder(kind, options.CompanyName, options.ProductName);
        if (folder.Length == 0)
            throw new IOException("The " + role + " folder has no place: its default is in the user's home folder, and the system names none for this user; give one with --" + role + " DIR.");
        return folder;
    }

    /// <summary>
    /// Makes sure the persistent-data and temporary-cache folders exist and take files; null when they do, else one
    /// line for the user naming the folder and the reason.
    /// </summary>
    public static string? Check(EngineOptions options)
    {
        Resolved folders;
        try
        {
            folders = Resolve(options);
        }
        catch (IOException e)
        {
            return e.Message;
        }
        return CheckWritable(folders.PersistentData, "persistent-data") ?? CheckWritable(folders.TemporaryCache, "temporary-cache");
    }

    private static string Full(string path, string role)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new IOException("The " + role + " folder is not given: the path given for it is empty.");
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException("The " + role + " folder '" + path + "' cannot be used: " + e.Message);
        }
    }

    private static string? CheckWritable(string folder, string role)
    {
        string prefix = "The " + role + " folder '" + folder + "' cannot be used: ";
        if (File.Exists(folder))
            return prefix + "it is a file.";
        if (!Directory.Exists(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (UnauthorizedAccessException)
            {
                return prefix + "it cannot be created: no permission to write in '" + NearestFolder(folder) + "'.";
            }
            catch (IOException e)
            {
                return prefix + (FileOnTheWay(folder) is string file ? "'" + file + "' is a file, not a folder." : "it cannot be created (" + e.Message + ").");
            }
        }
        try
        {
            string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return prefix + "it exists, but there is no permission to write there.";
        }
        catch (IOException e)
        {
            return prefix + "it exists, but takes no files (" + e.Message + ").";
        }
    }

    // The deepest part of the path that exists as a folder.
    private static string NearestFolder(string folder)
    {
        string? at = Path.GetDirectoryName(folder);
        while (!string.IsNullOrEmpty(at) && !Directory.Exists(at)) at = Path.GetDirectoryName(at);
        return at ?? folder;
    }

    // The first part of the path that exists as a file, when one does.
    private static string? FileOnTheWay(string folder)
    {
        for (string? at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
                return at;
        }
        return null;
    }
}
