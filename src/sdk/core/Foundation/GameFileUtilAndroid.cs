/*
 * Reads, writes, lists and splits file paths for the game. The methods follow two path conventions
 * that must not be mixed: FileExist, FilePath, Save, AppendFile and FileRemove take a path below
 * the external storage root and pass it through GetWritePath, while the others use the path as
 * given. An empty result from GetWritePath means there is no storage, and callers stop on it
 * before touching the disk. Writers create the missing folder first through CreateFolderByFile.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>Small file helpers, mostly under the shared external storage (absent on the desktop, so relative paths are empty there).</summary>
public static class GameFileUtilAndroid
{
    // Fields of the public surface the SDK never writes: what the game found out about the device.
    public static bool mCanWriteStorage;
    public static string mExternalStorageDirectoryPath = "";

    /// <summary>External storage root; a host may set one (the desktop has none by default). Configuration.</summary>
    public static Func<string> ExternalStorageRoot { get; set; } = AndroidExternalRoot;

    private static string AndroidExternalRoot()
    {
        using var env = new Android.AndroidJavaClass("android.os.Environment");
        return env.CallStatic<Android.AndroidJavaObject>("getExternalStorageDirectory").Call<string>("getAbsolutePath") ?? "";
    }

    public static string GetAndroidExternalStoragePath()
    {
        try
        {
            string path = ExternalStorageRoot();
            LogUtil.I?.Log("ExternalStoragePath is " + path);
            return path;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(e.Message);
            return "";
        }
    }

    public static string GetWriteDir() => GetAndroidExternalStoragePath();

    /// <summary>
    /// Joins without adding a separator, so unless the root ends in a slash the argument must start
    /// with one: "/storage" and "/game/a.txt" give "/storage/game/a.txt".
    /// </summary>
    public static string GetWritePath(string filepath)
    {
        string root = GetAndroidExternalStoragePath();
        return string.IsNullOrEmpty(root) ? "" : root + filepath;
    }

    public static bool FileExist(string? filepath) => FileExist(filepath, out _);

    /// <summary>
    /// The out path is filled only when the result is true. A folder of that name does not count as
    /// a file.
    /// </summary>
    public static bool FileExist(string? filepath, out string outFullPath)
    {
        outFullPath = "";
        if (string.IsNullOrEmpty(filepath)) return false;
        string full = GetWritePath(filepath);
        if (full.Length == 0 || !File.Exists(full)) return false;
        outFullPath = full;
        return true;
    }

    public static string FilePath(string? filepath) => string.IsNullOrEmpty(filepath) ? "" : GetWritePath(filepath);

    /// <summary>
    /// Looks for '/' only and treats what follows the last one as the file name: "/x/y/a.txt"
    /// creates "/x/y" with its missing parents. For "/a.txt" the folder part is empty, so nothing
    /// is created and the result is true.
    /// </summary>
    public static bool CreateFolderByFile(string filepath)
    {
        int slash = filepath.LastIndexOf('/');
        if (slash < 0)
        {
            LogUtil.I?.LogWarning("CreateFolderByFile faileDebug.Log not find '/'. filepath:" + filepath);
            return false;
        }
        try
        {
            string dir = filepath.Substring(0, slash);
            if (dir.Length > 0) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogWarning(e.Message);
            return false;
        }
    }

    public static void saveDirectory(string dirpath)
    {
        LogUtil.I?.LogWarning("saveDirectory '/'. dirpath:" + dirpath);
        if (!Directory.Exists(dirpath)) Directory.CreateDirectory(dirpath);
    }

    public static bool Save(MemoryStream? stream, string path)
    {
        if (stream == null) return false;
        string full = GetWritePath(path);
        if (full.Length == 0 || !CreateFolderByFile(full)) return false;
        try
        {
            using var file = new FileStream(full, FileMode.Create, FileAccess.Write);
            // Copies from the stream's current position, so the caller must rewind a stream it has
            // just written. The stream stays open and remains the caller's.
            stream.CopyTo(file);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError(e.Message);
            return false;
        }
    }

    public static bool Save(char[] chars, string path)
    {
        string full = GetWritePath(path);
        if (full.Length == 0 || !CreateFolderByFile(full)) return false;
        try
        {
            File.WriteAllText(full, new string(chars), new UTF8Encoding(false));
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Takes a full path, replaces the old content and ends it with a newline, in UTF-8 without a
    /// byte order mark.
    /// </summary>
    public static void WriteFile(string fileName, string info)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        try
        {
            if (!File.Exists(fileName)) CreateFolderByFile(fileName);
            File.WriteAllText(fileName, info + "\n", new UTF8Encoding(false));
        }
        catch (Exception) { /* best effort: a file that cannot be written is left as it was */ }
    }

    public static void AppendFile(string fileName, string info)
    {
        string full = GetWritePath(fileName);
        try
        {
            if (full.Length == 0) return;
            // The path already contains the root, which suits WriteFile because that method does
            // not add it again.
            if (!File.Exists(full)) { WriteFile(full, info); return; }
            File.AppendAllText(full, info + "\n", new UTF8Encoding(false));
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("FileUtil.AppendFile: {" + e.Message + "}");
        }
    }

    /// <summary>
    /// An empty string can mean an empty name, a missing file, an empty file or a failed read.
    /// </summary>
    public static string ReadFile(string fileName)
    {
        try { return string.IsNullOrEmpty(fileName) || !File.Exists(fileName) ? "" : File.ReadAllText(fileName); }
        catch (Exception e)
        {
            LogUtil.I?.LogError("FileUtil.ReadFile {" + e.Message + "}");
            return "";
        }
    }

    public static bool FileRemove(string path)
    {
        string full = GetWritePath(path);
        if (full.Length == 0 || !File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogWarning(e.Message);
            return false;
        }
    }

    public static bool Rename(string from, string to)
    {
        if (!File.Exists(from)) return false;
        try
        {
            // File.Move with two arguments throws when the target exists, so the target is removed
            // first.
            if (File.Exists(to)) File.Delete(to);
            File.Move(from, to);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError(e.Message);
            return false;
        }
    }

    public static List<string> GetFileName(string dirPath) =>
        Directory.Exists(dirPath) ? new List<string>(Directory.GetFiles(dirPath)) : new List<string>();

    /// <summary>
    /// Lists depth first, each folder ahead of its own subfolders. The folder must exist, since
    /// Directory.GetDirectories throws otherwise; GetAllFileName inherits this for its root.
    /// </summary>
    public static List<string> GetDirs(string dirPath)
    {
        var result = new List<string>();
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            result.Add(dir);
            result.AddRange(GetDirs(dir));
        }
        return result;
    }

    public static List<string> GetAllFileName(string rootPath)
    {
        var result = GetFileName(rootPath);
        foreach (var dir in GetDirs(rootPath)) result.AddRange(GetFileName(dir));
        return result;
    }

    /// <summary>
    /// The ref arguments also act as switches: a null one is left null, so pass an empty string to
    /// receive a part. "/a/b.txt" gives "/a/" and "b.txt"; without a slash the folder is empty.
    /// </summary>
    public static void SeparateFileDirAndName(string fullFileName, ref string? fileDir, ref string? fileName)
    {
        int slash = fullFileName.LastIndexOf('/');
        if (fileDir != null) fileDir = fullFileName.Substring(0, slash + 1);
        if (fileName != null) fileName = fullFileName.Substring(slash + 1);
    }

    public static void SeparateFileDirNameExt(string fullFileName, ref string? fileDir, ref string? fileName, ref string? ext)
    {
        int slash = fullFileName.LastIndexOf('/');
        int dot = fullFileName.LastIndexOf('.');
        // Also rejects a dot that belongs to a folder, as in "/a.b/c". Only the last dot splits:
        // "/a/b.tar.gz" gives the name "b.tar" and the extension "gz".
        if (dot <= slash) throw new ArgumentException("The file name has no extension: " + fullFileName);
        if (fileDir != null) fileDir = fullFileName.Substring(0, slash + 1);
        if (fileName != null) fileName = fullFileName.Substring(slash + 1, dot - slash - 1);
        if (ext != null) ext = fullFileName.Substring(dot + 1);
    }

    public static string GetParentDir(string fileName)
    {
        string path = fileName.Replace('\\', '/');
        // Starting at the second last character skips a trailing slash, so "/a/b/" and "/a/b" both
        // give "/a". A path directly under the root, such as "/a", finds slash 0 and throws.
        int slash = path.LastIndexOf('/', path.Length - 2);
        if (slash < 1) throw new ArgumentException("The path has no parent folder: " + fileName);
        return path.Substring(0, slash);
    }

    public static bool CanWriteStorage() => mCanWriteStorage;

    public static void RequestExternal() => mCanWriteStorage = false;
}
