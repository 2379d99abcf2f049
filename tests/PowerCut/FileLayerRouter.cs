using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace PowerCut;

/// <summary>
/// The file layer while recordings run: an operation on a file under a recorded folder goes to its recording,
/// every other one to the disk, so tests that run alongside are not disturbed.
/// </summary>
internal sealed class FileLayerRouter : IFileOperations
{
    private static readonly object sGate = new();
    private static readonly List<RecordingFileOperations> sRecordings = new();
    private static readonly FileLayerRouter sInstance = new();
    private readonly IFileOperations mDisk = DiskFileOperations.Instance;

    public static void Add(RecordingFileOperations recording)
    {
        lock (sGate)
        {
            sRecordings.Add(recording);
            FileOperations.Current = sInstance;
        }
    }

    public static void Remove(RecordingFileOperations recording)
    {
        lock (sGate)
        {
            sRecordings.Remove(recording);
            if (sRecordings.Count == 0) FileOperations.Current = DiskFileOperations.Instance;
        }
    }

    private static (RecordingFileOperations Recording, string Name)? Find(string path)
    {
        lock (sGate)
        {
            foreach (var r in sRecordings)
                if (r.Relative(path) is { } name) return (r, name);
            return null;
        }
    }

    public Stream Open(string path, FileStreamOptions options) =>
        Find(path) is { } at ? at.Recording.Open(path, at.Name, options) : mDisk.Open(path, options);

    public void FlushToDisk(Stream stream)
    {
        if (stream is not RecordingStream recorded) { mDisk.FlushToDisk(stream); return; }
        // A stream opened while its recording ran is flushed to the disk even when the recording has ended.
        if (Find(recorded.Inner.Name) is { } at) at.Recording.FlushToDisk(stream);
        else mDisk.FlushToDisk(recorded.Inner);
    }

    public void FlushFilesToDisk(IReadOnlyList<string> paths) => FlushFilesAndNamesToDisk(paths);

    public bool FlushFilesAndNamesToDisk(IReadOnlyList<string> paths)
    {
        lock (sGate)
            foreach (var r in sRecordings) r.SyncingAll();
        bool all = mDisk.FlushFilesAndNamesToDisk(paths);
        if (all)
        {
            // The whole file system was flushed: every recording's files and folders.
            lock (sGate)
                foreach (var r in sRecordings) r.SyncedAll();
            return true;
        }
        foreach (string path in paths)
            if (Find(path) is { } at) at.Recording.Synced(at.Name);
        return false;
    }

    public void Move(string source, string destination, bool overwrite)
    {
        if (Find(source) is { } from && Find(destination) is { } to && ReferenceEquals(from.Recording, to.Recording))
            from.Recording.Move(source, destination, overwrite, from.Name, to.Name);
        else mDisk.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        if (Find(path) is { } at) at.Recording.Delete(path, at.Name);
        else mDisk.Delete(path);
    }

    public void FlushFolder(string folder)
    {
        mDisk.FlushFolder(folder);
        string full = Path.GetFullPath(folder).TrimEnd('/');
        lock (sGate)
        {
            foreach (var r in sRecordings)
            {
                if (full == r.Root) { r.FolderSynced(""); return; }
                if (r.Relative(full) is { } name) { r.FolderSynced(name); return; }
            }
        }
    }
}
