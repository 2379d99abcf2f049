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
        persistent ??= Application.DefaultFolder("data", options.CompanyName, options.ProductName);
        cache ??= Application.DefaultFolder("cache", options.CompanyName, options.ProductName);
        packaged ??= Path.Combine(AppContext.BaseDirectory, "Packaged");
        return new Resolved(Full(persistent, "persistent-data"), Full(packaged, "packaged-data"), Full(cache, "temporary-cache"), deepLink);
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
            throw new IOException("The " + role + " folder is not given: the path is empty (is HOME set?).");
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
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return prefix + "no permission to write there.";
        }
        catch (IOException e)
        {
            return prefix + (FileOnTheWay(folder) is string file ? "'" + file + "' is a file, not a folder." : "it cannot be created (" + e.Message + ").");
        }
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
