namespace PowerCut;

/// <summary>One recorded file operation. Paths are relative to the recorded folder, with "/" between parts.</summary>
public abstract record FileOp
{
    /// <summary>A new file (inode) got a name.</summary>
    public sealed record Link(string Path, int Inode) : FileOp;

    public sealed record Rename(string From, string To, int Inode) : FileOp;

    public sealed record Unlink(string Path) : FileOp;

    public sealed record Write(int Inode, long Offset, byte[] Bytes) : FileOp;

    public sealed record Truncate(int Inode, long Length) : FileOp;

    /// <summary>fsync of a file: its data so far is on the disk (not its name).</summary>
    public sealed record Sync(int Inode) : FileOp;

    /// <summary>fsync of a folder: the names made, renamed and removed in it so far are on the disk.</summary>
    public sealed record SyncFolder(string Folder) : FileOp;

    /// <summary>A syncfs starts: what it will put on the disk is what was written up to here.</summary>
    public sealed record SyncAllStart : FileOp;

    /// <summary>
    /// The syncfs begun at the last <see cref="SyncAllStart"/> returned: every file's data and every folder's names
    /// written before that start are on the disk (what was written while it ran may or may not be).
    /// </summary>
    public sealed record SyncAll : FileOp;

    /// <summary>
    /// What lies beyond the disk (a server's or a store's state) changed to <paramref name="State"/>. It touches no
    /// file; a cut can fall on either side of it.
    /// </summary>
    public sealed record Outside(string State) : FileOp;

    /// <summary>The folder whose entry an operation changes; none for data operations.</summary>
    public static string FolderOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }
}
