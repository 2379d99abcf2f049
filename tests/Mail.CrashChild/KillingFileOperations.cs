using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine;

namespace Mail.CrashChild;

/// <summary>
/// The disk's file operations, with the process killed at one chosen point of the mail cache's writes: the n-th
/// operation of a kind on a mail cache file ("create" of a temporary file or a new record, "flush" of a batch, "rename" of a record, "index" rename,
/// "folder" flush), before or after it runs. Written as KIND:N:before|after.
/// </summary>
internal sealed class KillingFileOperations : IFileOperations
{
    private readonly IFileOperations mDisk = DiskFileOperations.Instance;
    private readonly string mKind;
    private readonly int mNth;
    private readonly bool mAfter;
    private int mSeen;

    public KillingFileOperations(string point)
    {
        string[] parts = point.Split(':');
        mKind = parts[0];
        mNth = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        mAfter = parts[2] == "after";
    }

    private void At(string kind, string path, Action operation)
    {
        bool hit = kind == mKind && path.Replace('\\', '/').Contains("/orv/mail/", StringComparison.Ordinal) && Interlocked.Increment(ref mSeen) == mNth;
        if (hit && !mAfter) Die();
        operation();
        if (hit && mAfter) Die();
    }

    private static void Die()
    {
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }

    private static bool IsIndex(string path) => Path.GetFileName(path) is "box_mail_id_list" or "mail_id_list";

    public Stream Open(string path, FileStreamOptions options)
    {
        // A new record whose file is there already is written through a temporary file instead: no create.
        if (options.Mode == FileMode.CreateNew && File.Exists(path)) return mDisk.Open(path, options);
        Stream? stream = null;
        At("create", path, () => stream = mDisk.Open(path, options));
        return stream!;
    }

    public void FlushToDisk(Stream stream) => mDisk.FlushToDisk(stream);

    public void FlushFilesToDisk(IReadOnlyList<string> paths) => At("flush", paths.Count == 0 ? "" : paths[0], () => mDisk.FlushFilesToDisk(paths));

    public bool FlushFilesAndNamesToDisk(IReadOnlyList<string> paths)
    {
        bool all = false;
        At("flush", paths.Count == 0 ? "" : paths[0], () => all = mDisk.FlushFilesAndNamesToDisk(paths));
        return all;
    }

    public void Move(string source, string destination, bool overwrite) =>
        At(IsIndex(destination) ? "index" : "rename", destination, () => mDisk.Move(source, destination, overwrite));

    public void Delete(string path) => mDisk.Delete(path);

    public void FlushFolder(string folder) => At("folder", folder + "/", () => mDisk.FlushFolder(folder));
}
