namespace QEL.ResourceManagement.BundleDiff.Editor;

/// <summary>One block of the new file: where it is (new file, or old file once found there) and its checksums.</summary>
public struct BlockSum
{
    public int BlockStart;
    public int BlockSize;
    public bool RemoteBlock;
    public uint WeakSum;
    public ulong StrongSum;

    public void Reset(uint rsum, ulong checksum, int start, bool remoteBlock)
    {
        WeakSum = rsum;
        StrongSum = checksum;
        BlockStart = start;
        RemoteBlock = remoteBlock;
    }
}
