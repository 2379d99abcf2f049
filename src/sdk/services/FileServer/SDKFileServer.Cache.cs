/*
 * Keeps one avatar file per character, in a folder named after the game's bundle id. Loading,
 * storing and removing get their path from FetchAvatarCacheFilePath, which refuses unfit names,
 * and AvatarIOManager does the reading and writing. UpdateAvatarCache joins them: load, patch,
 * store if the patch asks for it. Failures are logged and answered by null or false instead of
 * exceptions. AvatarIOManager shares its buffers, so the calls belong on the main thread.
 */
using System;
using System.Globalization;
using System.IO;
using ORV.Utils;

namespace ORV;

/// <summary>The avatar cache: one record file per character under the engine's temporary-cache folder.</summary>
public partial class SDKFileServer
{
    public static class Region
    {
        public const int OVERSEA = 0;
        public const int DOMESTIC = 1;
    }

    // Read at each use: the engine's cache folder belongs to the engine run (a restarted engine may move it).
    public static string OldAvatarCachePath => Path.Combine(Engine.Application.TemporaryCachePath, "OrvAvatarCache");
    public static string AvatarCachePath => Path.Combine(Engine.Application.TemporaryCachePath, "OrvAvatarCacheNew");
    public static string AvatarCacheFolderName => SafeName(CommonUtil.GetBundleId()) ?? "unknown";

    /// <summary>A name fit for one path element: letters, digits, '.', '_' and '-', and not "." or "..".</summary>
    internal static string? SafeName(string? name)
    {
        // A name of 128 characters passes, one of 129 does not. Separators are not among the
        // allowed characters, so the name cannot add a folder level.
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == ".." || name.Length > 128) return null;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return null;
        return name;
    }

    private static void Log(string message) => LogUtil.I?.Log(message, "");

    private static void RemoveOldAvatarCache()
    {
        try
        {
            string folder = Path.Combine(OldAvatarCachePath, AvatarCacheFolderName);
            // Removes just this game's folder under the old root, with its contents.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e)
        {
            Log("Exception remove old avatar cache.e=" + e.Message);
        }
    }

    /// <summary>
    /// With a null avatar this only works out the path; with a record it also writes the file. A
    /// refused id gives null and an exception gives "", so callers test for blank.
    /// </summary>
    private static string? FetchAvatarCacheFilePath(string? characterId, Avatar? avatar)
    {
        try
        {
            string folder = Path.GetFullPath(Path.Combine(AvatarCachePath, AvatarCacheFolderName));
            string? id = SafeName(characterId);
            if (id == null) return null;
            string path = Path.GetFullPath(Path.Combine(folder, id));
            // Checks the finished path as well as the name: its parent must be exactly the cache
            // folder.
            if (!string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal)) return null;
            if (avatar != null)
            {
                // An existing file proves that its folder exists, so the folder is created only
                // when the file is missing.
                if (!File.Exists(path)) Directory.CreateDirectory(folder);
                AvatarIOManager.Instance.WriteAvatarToFile(avatar, path);
            }
            return path;
        }
        catch (Exception e)
        {
            Log("Exception fetch avatar cache path.e=" + e.Message);
            return "";
        }
    }

    internal static bool CacheAvatar(string? characterId, Avatar? avatar)
    {
        if (avatar == null)
        {
            Log("Fail cache avatar while avatarJson invalid." + characterId);
            return false;
        }
        string? path = FetchAvatarCacheFilePath(characterId, avatar);
        // WriteAvatarToFile logs its own exceptions and returns nothing, so the answer rests on
        // the file's presence; a file from an earlier write also gives true.
        return !string.IsNullOrWhiteSpace(path) && File.Exists(path);
    }

    internal static Avatar? LoadCachedAvatar(string? characterId)
    {
        string? path = FetchAvatarCacheFilePath(characterId, null);
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return null;
        Avatar? avatar = null;
        try { avatar = AvatarIOManager.Instance.ReadAvatarFromFile(path); }
        catch (Exception e) { Log("Exception loading invalid avatar cache. e=" + e); }
        // Null here means the file existed but could not be read. It is deleted below, so the next
        // load is a plain miss instead of the same failure.
        if (avatar != null) return avatar;
        Log("To remove load invalid avatar cache.characterId=" + characterId);
        RemoveCacheAvatar(characterId);
        return null;
    }

    /// <summary>
    /// True only if a file was there and has been deleted; a missing file or a refused id is logged
    /// and gives false.
    /// </summary>
    internal static bool RemoveCacheAvatar(string? characterId)
    {
        string? path = FetchAvatarCacheFilePath(characterId, null);
        try
        {
            if (!string.IsNullOrWhiteSpace(path) && File.Exists(path))
            {
                File.Delete(path);
                return true;
            }
        }
        catch (Exception e)
        {
            Log("Exception remove cache avatar.e=" + e.Message);
        }
        Log("Fail remove cache avatar while cacheFilePath invalid." + characterId);
        return false;
    }

    /// <summary>
    /// True means that the arguments were valid, not that a record was changed or stored.
    /// </summary>
    internal static bool UpdateAvatarCache(string? characterId, OnUpdate<Avatar>? onUpdate)
    {
        if (onUpdate == null || string.IsNullOrWhiteSpace(characterId))
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Fail update avatar cache while args invalid.{0} {1}", characterId?.Length ?? -1, onUpdate != null));
            return false;
        }
        Log("Update avatar cache.characterId=" + characterId);
        try
        {
            var cached = LoadCachedAvatar(characterId);
            // Patches an existing record only; with no cached file nothing is created. The patch
            // works on the loaded copy, so its changes are lost unless it answers true.
            if (cached != null && onUpdate(cached)) CacheAvatar(characterId, cached);
        }
        catch (Exception e)
        {
            Log("Exception update avatar cache.e=" + e.Message);
        }
        return true;
    }
}
