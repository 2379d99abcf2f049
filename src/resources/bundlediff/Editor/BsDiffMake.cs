/*
 * Builds a patch in one run of `Make`, whose phases depend on their order. The new file is cut
 * into blocks that start out as carried, a window slides over the old file and turns blocks it
 * finds into copies, neighbours are merged, and the header and records are written last, when the
 * record count is final. The phases share the block list, in which `BlockStart` is an offset in
 * the new file while `RemoteBlock` is true and in the old file once it is false. `WindowReader`
 * buffers the scan's reads of the old file.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace QEL.ResourceManagement.BundleDiff.Editor;

/// <summary>
/// Makes a block-diff patch from two bundle versions: the new file is cut into blocks, blocks that
/// also occur in the old file (found with a rolling weak sum, a strong hash and a byte comparison)
/// are copied from it, and the rest is carried in the patch.
/// </summary>
public static class BsDiffMake
{
    /// <summary>
    /// Both sizes are multiples of 32, so the strong hash, which reads whole 32-byte stripes,
    /// covers all of a padded block.
    /// </summary>
    public const int BlockSizeSmall = 2048;
    public const int BlockSizeLarge = 4096;
    public const int DEFAULT_WEAK_LEN = 4;
    public const int DEFAULT_STRONG_LEN = 8;
    public const int DEFAULT_MD5_HASH_LEN = 16;

    private const long LargeFileThreshold = 104_857_600;

    /// <summary>
    /// Returns true once the patch is written. A failure in any phase is logged and gives false,
    /// after an attempt to delete the output so that no partial patch is left; a patch already at
    /// that path goes too.
    /// </summary>
    public static bool Make(string oldFile, string newFile, string outPatchFile)
    {
        try
        {
            using (var oldStream = OpenRead(oldFile))
            using (var newStream = OpenRead(newFile))
            {
                if (File.Exists(outPatchFile)) File.Delete(outPatchFile);
                using var patch = new FileStream(outPatchFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
                int blockSize = CalculateBlocksize(newStream.Length);
                var blocks = ComputeNewFileBlockSums(newStream, blockSize);
                // The scan takes the size of the last block, so the list must not be empty from
                // here on.
                if (blocks.Count == 0) throw new InvalidDataException("the new file is empty");
                CompareWithOldFile(oldStream, newStream, blockSize, ref blocks);
                MergeDownloadBlocks(ref blocks);
                WritePatch(newFile, newStream, patch, blockSize, blocks);
            }
            return true;
        }
        catch (Exception e)
        {
            try
            {
                if (File.Exists(outPatchFile)) File.Delete(outPatchFile);
            }
            catch (IOException) { }
            ResLog.Error("failed to make bsdiff patch: oldfile:" + oldFile + ", newfile:" + newFile + ", outpatch:" + outPatchFile + ", error:" + e.Message);
            return false;
        }
    }

    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);

    /// <summary>
    /// A file of 104,857,599 bytes still gets 2048-byte blocks; one byte more gives 4096.
    /// </summary>
    private static int CalculateBlocksize(long fileLength) => fileLength < LargeFileThreshold ? BlockSizeSmall : BlockSizeLarge;

    /// <summary>
    /// Sums are taken over the zero-padded buffer, while BlockSize keeps the real count. With
    /// 2048-byte blocks, 5000 bytes give blocks at 0, 2048 and 4096 with sizes 2048, 2048 and 904.
    /// </summary>
    private static List<BlockSum> ComputeNewFileBlockSums(Stream newFile, int blockSize)
    {
        var blocks = new List<BlockSum>((int)(newFile.Length / blockSize) + 1);
        newFile.Seek(0, SeekOrigin.Begin);
        long length = newFile.Length;
        var buffer = new byte[blockSize];
        long offset = 0;
        while (offset < length)
        {
            int n = newFile.ReadAtLeast(buffer, blockSize, throwOnEndOfStream: false);
            if (n <= 0) throw new EndOfStreamException("new file ended early at " + offset);
            BundleDiffUtil.Pad(buffer, n, blockSize, 0);
            var sum = new BlockSum { BlockSize = n };
            // The format stores offsets as 32-bit integers, so a block starting beyond
            // int.MaxValue throws here and `Make` returns false.
            sum.Reset(BundleDiffUtil.CalAdler32CheckSum(buffer, 0, blockSize), BundleDiffUtil.ComputeStrongHash(buffer), checked((int)offset), true);
            blocks.Add(sum);
            offset += n;
        }
        return blocks;
    }

    /// <summary>
    /// Maps a weak sum to the indices of the blocks that have it, in file order, since blocks can
    /// share a sum. The indices hold only until merging replaces the list.
    /// </summary>
    private static Dictionary<uint, List<int>> GetBlockSumsDict(List<BlockSum> blocks)
    {
        var dict = new Dictionary<uint, List<int>>(blocks.Count);
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!dict.TryGetValue(blocks[i].WeakSum, out var list))
                dict[blocks[i].WeakSum] = list = new List<int>(1);
            list.Add(i);
        }
        return dict;
    }

    private static void CompareWithOldFile(Stream oldFile, Stream newFile, int blockSize, ref List<BlockSum> blocks)
    {
        var table = GetBlockSumsDict(blocks);
        var old = new WindowReader(oldFile, blockSize);
        long oldLength = oldFile.Length;
        int lastSize = blocks[^1].BlockSize;
        var window = new byte[blockSize];
        var candidate = new byte[blockSize];

        long offset = 0;
        bool fresh = true;
        uint weak = 0;
        int count = 0;
        // Only the last block can be short, so the scan runs on until fewer than its bytes remain.
        // For an old file of 5000 bytes and a last block of 904, the final offset is 4096.
        while (offset + lastSize <= oldLength)
        {
            if (fresh)
            {
                count = (int)Math.Min(blockSize, oldLength - offset);
                old.Copy(offset, window);
                weak = BundleDiffUtil.CalAdler32CheckSum(window, 0, blockSize);
                fresh = false;
            }
            else
            {
                // The window has already moved to offset, so the byte entering is its last and the
                // byte leaving lies just before it. Past the end a zero enters, as in the padded
                // blocks, and count drops to the real bytes left.
                long inPos = offset + blockSize - 1;
                byte inByte = 0;
                if (inPos < oldLength) inByte = old.At(inPos);
                else count--;
                weak = BundleDiffUtil.Adler32Roll(old.At(offset - 1), inByte, weak, blockSize);
            }

            if (table.TryGetValue(weak, out var positions) && TryMatch(old, newFile, offset, count, window, candidate, positions, blocks))
            {
                // A match skips the whole window, so the next sum cannot be rolled and is computed
                // afresh.
                offset += blockSize;
                fresh = true;
                continue;
            }
            offset++;
        }
    }

    /// <summary>
    /// Runs only on a weak hit, so the window is copied and strongly hashed here rather than at
    /// each step. One call settles at most one block: if blocks 3 and 7 are identical, the first
    /// matching window takes 3 and a later one takes 7.
    /// </summary>
    private static bool TryMatch(WindowReader old, Stream newFile, long offset, int count, byte[] window, byte[] candidate,
        List<int> positions, List<BlockSum> blocks)
    {
        old.Copy(offset, window);
        ulong strong = BundleDiffUtil.ComputeStrongHash(window);
        foreach (int index in positions)
        {
            var block = blocks[index];
            // Padding hides length from the sums: a full block ending in zeros can equal a short
            // window at the old file's end. Requiring equal sizes keeps a copy from running past
            // that end.
            if (!block.RemoteBlock || block.StrongSum != strong || block.BlockSize != count) continue;
            // A hash match alone is not proof: the bytes must be the block's bytes.
            newFile.Seek(block.BlockStart, SeekOrigin.Begin);
            newFile.ReadExactly(candidate, 0, count);
            if (!candidate.AsSpan(0, count).SequenceEqual(window.AsSpan(0, count))) continue;
            // From here BlockStart refers to the old file. BlockSum is a struct, so the changed
            // copy must be stored back into the list.
            block.BlockStart = checked((int)offset);
            block.RemoteBlock = false;
            blocks[index] = block;
            return true;
        }
        return false;
    }

    private static void MergeDownloadBlocks(ref List<BlockSum> blocks)
    {
        if (blocks.Count < 2) return;
        // One forward pass joins the same runs as joining pairs from the back, without list removals.
        var merged = new List<BlockSum>(blocks.Count);
        var current = blocks[0];
        for (int i = 1; i < blocks.Count; i++)
        {
            var next = blocks[i];
            // Carried neighbours always adjoin in the new file, but copies must also adjoin in the
            // old one. Copies of 2048 bytes from 0, 2048 and 6144 become one of 4096 bytes from 0
            // and one from 6144.
            bool join = (current.RemoteBlock && next.RemoteBlock)
                || (!current.RemoteBlock && !next.RemoteBlock && (long)current.BlockStart + current.BlockSize == next.BlockStart);
            if (join) current.BlockSize = checked(current.BlockSize + next.BlockSize);
            else
            {
                merged.Add(current);
                current = next;
            }
        }
        merged.Add(current);
        blocks = merged;
    }

    /// <summary>
    /// Writes a 33-byte header (a byte-order flag of 1 for little-endian, new length, block size,
    /// record count, MD5), then the records in new-file order. If 5000 new bytes share no block
    /// with the old file, the patch is 33 + 9 + 5000 = 5042 bytes.
    /// </summary>
    private static void WritePatch(string newFile, Stream newStream, Stream patch, int blockSize, List<BlockSum> blocks)
    {
        newStream.Seek(0, SeekOrigin.Begin);
        byte[] digest = BundleDiffUtil.ComputeFileHash(newStream);
        Span<byte> header = stackalloc byte[33];
        header[0] = 1;
        BinaryPrimitives.WriteInt64LittleEndian(header[1..], newStream.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[9..], blockSize);
        BinaryPrimitives.WriteInt32LittleEndian(header[13..], blocks.Count);
        digest.CopyTo(header[17..]);
        patch.Write(header);

        var buffer = new byte[Math.Max(blockSize, 1 << 16)];
        Span<byte> record = stackalloc byte[9];
        foreach (var block in blocks)
        {
            record[0] = block.RemoteBlock ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteInt32LittleEndian(record[1..], block.BlockStart);
            BinaryPrimitives.WriteInt32LittleEndian(record[5..], block.BlockSize);
            patch.Write(record);
            // A copy is only its 9-byte record; a carried block's bytes follow directly after it.
            if (!block.RemoteBlock) continue;
            newStream.Seek(block.BlockStart, SeekOrigin.Begin);
            int left = block.BlockSize;
            while (left > 0)
            {
                int n = newStream.Read(buffer, 0, Math.Min(buffer.Length, left));
                if (n <= 0)
                    throw new EndOfStreamException("failed to read block data from new file, " + newFile + $"blockstart:{block.BlockStart}, blocksize:{left}");
                patch.Write(buffer, 0, n);
                left -= n;
            }
        }
    }

    /// <summary>Random access to the old file through one large buffer, reading zeros past its end.</summary>
    private sealed class WindowReader
    {
        private const int ChunkSize = 1 << 20;
        private readonly Stream mStream;
        private readonly long mLength;
        private readonly byte[] mBuffer;
        private long mStart = -1;
        private int mCount;

        public WindowReader(Stream stream, int blockSize)
        {
            mStream = stream;
            mLength = stream.Length;
            // The extra block lets a load that starts at the leaving byte also hold the entering
            // one, so rolling reloads about once per 1 MiB instead of at each step.
            mBuffer = new byte[ChunkSize + blockSize];
        }

        public byte At(long position)
        {
            if (position >= mLength) return 0;
            long rel = position - mStart;
            if (mStart < 0 || rel < 0 || rel >= mCount)
            {
                Load(position);
                rel = 0;
            }
            return mBuffer[rel];
        }

        /// <summary>Copies the window of the buffer's length starting at <paramref name="position"/>, zero-filled past the end.</summary>
        public void Copy(long position, byte[] target)
        {
            // At position 4096 of a 5000-byte file, a 2048-byte target gets 904 real bytes and
            // 1144 zeros.
            long end = Math.Min(position + target.Length, mLength);
            int real = (int)Math.Max(0, end - position);
            if (real > 0 && (mStart < 0 || position < mStart || end > mStart + mCount)) Load(position);
            if (real > 0) Buffer.BlockCopy(mBuffer, (int)(position - mStart), target, 0, real);
            Array.Clear(target, real, target.Length - real);
        }

        /// <summary>
        /// The position must lie before the end of the file. The read insists on a full buffer or
        /// all that remains, and throws if the stream ends sooner.
        /// </summary>
        private void Load(long position)
        {
            mStream.Seek(position, SeekOrigin.Begin);
            mCount = mStream.ReadAtLeast(mBuffer, (int)Math.Min(mBuffer.Length, mLength - position), throwOnEndOfStream: true);
            mStart = position;
        }
    }
}
