using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;

namespace PowerCut;

/// <summary>
/// Records every file operation on files under one folder while passing it on to the disk, so the run behaves as
/// it would without it. The folder's files at the start count as on the disk. Dispose ends the recording.
/// Folders are not recorded: a folder made during the run counts as on the disk.
/// With <c>outside</c>, the state of what lies beyond the disk (a server the component talks to) is read before each
/// operation and each change of it is recorded too, so every crash state says what that server had seen by then.
/// </summary>
public sealed class RecordingFileOperations : IDisposable
{
    private readonly object mGate = new();
    private readonly List<FileOp> mOps = new();
    private readonly Dictionary<string, int> mNames = new(StringComparer.Ordinal);
    private readonly Func<string>? mOutside;
    private string? mLastOutside;
    private int mNextInode;

    public RecordingFileOperations(string root, Func<string>? outside = null)
    {
        mOutside = outside;
        mLastOutside = InitialOutside = outside?.Invoke();
        Root = Path.GetFullPath(root).TrimEnd('/');
        Directory.CreateDirectory(Root);
        foreach (string file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            int inode = mNextInode++;
            string name = Relative(file)!;
            mNames[name] = inode;
            Initial[name] = (inode, File.ReadAllBytes(file));
        }
        FileLayerRouter.Add(this);
    }

    public string Root { get; }

    /// <summary>The outside state when the recording started (null without one).</summary>
    public string? InitialOutside { get; }

    /// <summary>The files on the disk when the recording started: name, inode and content.</summary>
    public Dictionary<string, (int Inode, byte[] Content)> Initial { get; } = new(StringComparer.Ordinal);

    /// <summary>The operations so far, in the order they reached the disk.</summary>
    public IReadOnlyList<FileOp> Ops { get { lock (mGate) return mOps.ToList(); } }

    /// <summary>The folders under the root now (made during the run or before), relative.</summary>
    public List<string> Folders() => Directory.GetDirectories(Root, "*", SearchOption.AllDirectories).Select(d => Relative(d)!).ToList();

    public void Dispose() => FileLayerRouter.Remove(this);

    internal string? Relative(string path)
    {
        string full = Path.GetFullPath(path);
        if (full.Length <= Root.Length + 1 || !full.StartsWith(Root + "/", StringComparison.Ordinal)) return null;
        return full[(Root.Length + 1)..];
    }

    internal void Add(FileOp op)
    {
        lock (mGate) Record(op);
    }

    /// <summary>Records a change of the outside state since the last operation; call it when the run has ended too.</summary>
    public void ObserveOutside()
    {
        lock (mGate) Record(null);
    }

    // Called under the gate: the outside state as of now goes first, then the operation.
    private void Record(FileOp? op)
    {
        if (mOutside != null)
        {
            string now = mOutside();
            if (now != mLastOutside) mOps.Add(new FileOp.Outside(mLastOutside = now));
        }
        if (op != null) mOps.Add(op);
    }

    internal Stream Open(string path, string name, FileStreamOptions options)
    {
        lock (mGate)
        {
            if ((options.Access & FileAccess.Write) == 0) return new FileStream(path, options);
            if (!mNames.ContainsKey(name) && File.Exists(path)) Adopt(path, name);
            bool existed = mNames.TryGetValue(name, out int inode);
            var stream = new FileStream(path, options);
            if (!existed)
            {
                inode = mNextInode++;
                mNames[name] = inode;
                Record(new FileOp.Link(name, inode));
            }
            else if (options.Mode is FileMode.Create or FileMode.Truncate)
            {
                Record(new FileOp.Truncate(inode, 0));
            }
            return new RecordingStream(stream, this, inode);
        }
    }

    internal void FlushToDisk(Stream stream)
    {
        var recording = (RecordingStream)stream;
        recording.Inner.Flush(flushToDisk: true);
        Add(new FileOp.Sync(recording.Inode));
    }

    internal void Synced(string name)
    {
        lock (mGate)
            if (mNames.TryGetValue(name, out int inode)) Record(new FileOp.Sync(inode));
    }

    internal void Move(string source, string destination, bool overwrite, string from, string to)
    {
        lock (mGate)
        {
            if (!mNames.ContainsKey(from) && File.Exists(source)) Adopt(source, from);
            File.Move(source, destination, overwrite);
            if (!mNames.Remove(from, out int inode)) return;
            if (FileOp.FolderOf(from) != FileOp.FolderOf(to)) throw new NotSupportedException("A rename between folders: " + from + " -> " + to);
            mNames[to] = inode;
            Record(new FileOp.Rename(from, to, inode));
        }
    }

    internal void Delete(string path, string name)
    {
        lock (mGate)
        {
            File.Delete(path);
            if (mNames.Remove(name)) Record(new FileOp.Unlink(name));
        }
    }

    // A file some code wrote without this layer: it appears as made and written, nothing of it flushed.
    private void Adopt(string path, string name)
    {
        int inode = mNextInode++;
        mNames[name] = inode;
        Record(new FileOp.Link(name, inode));
        byte[] content = File.ReadAllBytes(path);
        if (content.Length > 0) Record(new FileOp.Write(inode, 0, content));
    }

    internal void FolderSynced(string name) => Add(new FileOp.SyncFolder(name));

    internal void SyncingAll() => Add(new FileOp.SyncAllStart());

    internal void SyncedAll() => Add(new FileOp.SyncAll());
}
