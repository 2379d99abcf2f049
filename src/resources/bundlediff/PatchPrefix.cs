using System;
using System.IO;

namespace QEL.ResourceManagement.BundleDiff;

/// <summary>
/// Whether the bytes received so far of a patch can be its start: the header and the block records, as far as
/// they go, hold what <see cref="BsDiff"/> takes, and the patch they announce fits in its listed length. A whole
/// patch ends with its last record and rebuilds exactly the length its header gives. What this cannot see (the
/// carried bytes, the old file's length, the digest) the patcher still checks.
/// </summary>
internal static class PatchPrefix
{
    /// <param name="held">The bytes received, read from the start of this seekable stream.</param>
    /// <param name="patchLength">The patch's listed length, or 0 or less when it is not known.</param>
    public static bool IsPossible(Stream held, long patchLength)
    {
        long length = held.Length;
        bool known = patchLength > 0;
        if (known && (length > patchLength || patchLength < BsDiff.HeaderSize))
            return false;
        Span<byte> bytes = stackalloc byte[BsDiff.HeaderSize];
        held.Seek(0, SeekOrigin.Begin);
        int got = held.ReadAtLeast(bytes, BsDiff.HeaderSize, throwOnEndOfStream: false);
        // A header cut short is checked as far as its numbers are whole.
        bool little = got > 0 && bytes[0] != 0;
        long newLength = got >= 9 ? BsDiff.ReadInt64(bytes[1..], little) : 0;
        int blockSize = got >= 13 ? BsDiff.ReadInt32(bytes[9..], little) : 1;
        int blockCount = got >= 17 ? BsDiff.ReadInt32(bytes[13..], little) : 0;
        if (!BsDiff.IsSoundHeader(newLength, blockSize, blockCount))
            return false;
        if (got < BsDiff.HeaderSize)
            return true;

        long next = BsDiff.HeaderSize; // where the next record starts
        long rebuilt = 0;
        for (int i = 0; i < blockCount; i++)
        {
            // Every record still to come needs at least its header.
            if (known && next + (long)BsDiff.RecordHeaderSize * (blockCount - i) > patchLength)
                return false;
            if (next + BsDiff.RecordHeaderSize > length)
                return true;
            held.Seek(next, SeekOrigin.Begin);
            held.ReadExactly(bytes[..BsDiff.RecordHeaderSize]);
            bool carried = bytes[0] != 0;
            int blockStart = BsDiff.ReadInt32(bytes[1..], little);
            int blockLength = BsDiff.ReadInt32(bytes[5..], little);
            rebuilt += blockLength;
            if (blockStart < 0 || blockLength < 0 || rebuilt > newLength)
                return false;
            next += BsDiff.RecordHeaderSize + (carried ? (long)blockLength : 0);
            if (next > length)
                return !known || next + (long)BsDiff.RecordHeaderSize * (blockCount - i - 1) <= patchLength;
        }
        return rebuilt == newLength && next == length && (!known || next == patchLength);
    }
}
