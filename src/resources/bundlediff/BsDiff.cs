using System;
using System.Buffers;
using System.Buffers.Binary;
using System.IO;
using System.Security.Cryptography;
using System.Threading.Tasks;

namespace QEL.ResourceManagement.BundleDiff;

/// <summary>
/// Applies a block-diff patch: the new file is the concatenation of blocks copied from the old file
/// or carried in the patch, verified against the MD5 digest in the patch header.
/// </summary>
public static class BsDiff
{
    /// <summary>Suffix of the file the patcher writes before it is verified; the cache index counts it as downloading.</summary>
    public const string WorkFileSuffix = "_patch";

    public const int HeaderSize = 33;
    public const int RecordHeaderSize = 9;

    // Makers write 2048 or 4096; anything far beyond that is a broken or hostile header.
    private const int MaxBlockSize = 1 << 24;
    private const int PatchReadBuffer = 1 << 18;

    /// <summary>
    /// Rebuilds the new file at <paramref name="outPutFilePath"/>. It is written beside the target first and
    /// only renamed into place once complete and verified; on any failure the work file is removed and
    /// whatever was at the target before stays untouched.
    /// Both input streams are closed in every case. The work runs on the calling thread.
    /// </summary>
    public static Task<bool> Patch(Stream oldFileSteam, Stream patchFileStream, string outPutFilePath) =>
        Task.FromResult(PatchFile(oldFileSteam, patchFileStream, outPutFilePath));

    /// <summary>The synchronous form of <see cref="Patch"/>.</summary>
    public static bool PatchFile(Stream oldFileSteam, Stream patchFileStream, string outPutFilePath)
    {
        string workPath = outPutFilePath + WorkFileSuffix;
        bool result = false;
        byte[] scratch = ArrayPool<byte>.Shared.Rent(HeaderSize);
        try
        {
            // Writes are whole chunks, so the file stream needs no buffer of its own.
            var files = Engine.FileOperations.Current;
            using (var output = files.Open(workPath, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 }))
            using (var hasher = new ChunkHasher())
            {
                patchFileStream.Seek(0, SeekOrigin.Begin);
                ReadExactly(patchFileStream, scratch, HeaderSize, "header");
                bool patchIsLittle = scratch[0] != 0;
                long newLength = ReadInt64(scratch.AsSpan(1), patchIsLittle);
                int blockSize = ReadInt32(scratch.AsSpan(9), patchIsLittle);
                int blockCount = ReadInt32(scratch.AsSpan(13), patchIsLittle);
                Span<byte> digest = stackalloc byte[16];
                scratch.AsSpan(17, 16).CopyTo(digest);
                if (!IsSoundHeader(newLength, blockSize, blockCount))
                    throw new InvalidDataException($"bad patch header, length:{newLength}, blocksize:{blockSize}, blockcount:{blockCount}");

                Stream patch = patchFileStream is MemoryStream ? patchFileStream : new BufferedStream(patchFileStream, PatchReadBuffer);
                long written = TryReadBlockInfoAndPatch(oldFileSteam, output, hasher, patch, scratch, patchIsLittle, blockCount, newLength);
                if (written != newLength)
                    throw new InvalidDataException($"patch rebuilt {written} bytes, its header says {newLength}");
                files.FlushToDisk(output);

                Span<byte> actual = stackalloc byte[16];
                hasher.Finish(actual);
                if (actual.SequenceEqual(digest))
                {
                    result = true;
                }
                else
                {
                    ResLog.Error("failed to patch file:" + outPutFilePath + ", file hash not correct");
                }
            }
            if (result)
                files.Move(workPath, outPutFilePath, overwrite: true);
        }
        catch (Exception e)
        {
            ResLog.Error("failed to patch file:" + outPutFilePath + " error:" + e.Message);
            result = false;
        }
        finally
        {
            if (!result)
            {
                TryDelete(workPath);
            }
            oldFileSteam.Dispose();
            patchFileStream.Dispose();
            ArrayPool<byte>.Shared.Return(scratch);
        }
        return result;
    }

    /// <summary>Whether a header's numbers are ones this patcher takes.</summary>
    internal static bool IsSoundHeader(long newLength, int blockSize, int blockCount) =>
        newLength >= 0 && blockSize > 0 && blockSize <= MaxBlockSize && blockCount >= 0;

    private static long TryReadBlockInfoAndPatch(Stream old, Stream output, ChunkHasher hasher, Stream patch, byte[] scratch,
        bool patchIsLittle, int blockCount, long newLength)
    {
        long oldLength = old.CanSeek ? old.Length : long.MaxValue;
        var writer = new ChunkWriter(output, hasher);
        try
        {
            // Old blocks that follow each other in the old file are read as one run.
            long runStart = 0, runLength = 0;
            long oldPosition = -1;
            long written = 0;
            for (int i = 0; i < blockCount; i++)
            {
                ReadExactly(patch, scratch, RecordHeaderSize, "record header");
                bool remoteBlock = scratch[0] != 0;
                int blockStart = ReadInt32(scratch.AsSpan(1), patchIsLittle);
                int length = ReadInt32(scratch.AsSpan(5), patchIsLittle);
                if (length < 0 || blockStart < 0)
                    throw new InvalidDataException($"bad block record, remoteblock:{remoteBlock}, blockStart:{blockStart}, length:{length}");
                if (written + length > newLength)
                    throw new InvalidDataException($"block past the new length {newLength}, remoteblock:{remoteBlock}, blockStart:{blockStart}, length:{length}");
                if (remoteBlock)
                {
                    CopyOldRun(old, writer, ref oldPosition, runStart, runLength);
                    runLength = 0;
                    writer.CopyFrom(patch, length, remoteBlock, blockStart);
                }
                else
                {
                    if ((long)blockStart + length > oldLength)
                        throw new InvalidDataException($"failed to read block from stream, remoteblock:{remoteBlock}, blockStart:{blockStart}, length:{length}");
                    if (runLength > 0 && runStart + runLength == blockStart)
                    {
                        runLength += length;
                    }
                    else
                    {
                        CopyOldRun(old, writer, ref oldPosition, runStart, runLength);
                        runStart = blockStart;
                        runLength = length;
                    }
                }
                written += length;
            }
            CopyOldRun(old, writer, ref oldPosition, runStart, runLength);
            writer.Flush();
            writer.WaitForDisk();
            return written;
        }
        finally
        {
            writer.ReturnChunk();
        }
    }

    private static void CopyOldRun(Stream old, ChunkWriter writer, ref long oldPosition, long start, long length)
    {
        if (length == 0)
            return;
        if (oldPosition != start)
            old.Seek(start, SeekOrigin.Begin);
        writer.CopyFrom(old, length, false, start);
        oldPosition = start + length;
    }

    /// <summary>
    /// Gathers the new file in large chunks; each full chunk is written, then hashed on the hasher's thread.
    /// What is written goes to disk in the background as it grows, so the final flush has little left to do.
    /// </summary>
    private sealed class ChunkWriter
    {
        private const long DiskFlushEvery = 16 << 20;
        private static readonly TimeSpan DiskFlushLimit = TimeSpan.FromSeconds(120);

        private readonly Stream mOutput;
        private readonly ChunkHasher mHasher;
        private byte[]? mChunk;
        private int mFill;
        private long mUnflushed;
        private Task? mDiskFlush;

        public ChunkWriter(Stream output, ChunkHasher hasher)
        {
            mOutput = output;
            mHasher = hasher;
        }

        public void CopyFrom(Stream source, long length, bool remoteBlock, long blockStart)
        {
            long left = length;
            while (left > 0)
            {
                mChunk ??= mHasher.Take();
                int want = (int)Math.Min(left, ChunkHasher.ChunkSize - mFill);
                int n = source.Read(mChunk, mFill, want);
                if (n <= 0)
                    throw new EndOfStreamException("failed to read block from stream, " + $"remoteblock:{remoteBlock}, blockStart:{blockStart}, length:{left}");
                mFill += n;
                left -= n;
                if (mFill == ChunkHasher.ChunkSize)
                    Flush();
            }
        }

        public void Flush()
        {
            if (mChunk == null || mFill == 0)
                return;
            mOutput.Write(mChunk, 0, mFill);
            mHasher.Append(mChunk, mFill);
            mUnflushed += mFill;
            mChunk = null;
            mFill = 0;
            // A file on the disk (not a test's recording layer) is flushed as it grows, to pace the write-back.
            if (mOutput is FileStream file && mUnflushed >= DiskFlushEvery && (mDiskFlush == null || mDiskFlush.IsCompleted))
            {
                mDiskFlush?.Wait(DiskFlushLimit);
                mUnflushed = 0;
                var handle = file.SafeFileHandle;
                mDiskFlush = Task.Run(() => RandomAccess.FlushToDisk(handle));
            }
        }

        /// <summary>Waits for the background flush to disk, so none is running once the file is closed.</summary>
        public void WaitForDisk()
        {
            if (mDiskFlush != null && !mDiskFlush.Wait(DiskFlushLimit))
                throw new IOException("flushing the patched file to disk stalled");
        }

        /// <summary>
        /// A chunk taken and not handed over goes back through the hasher as empty, so the ring stays whole;
        /// a background flush still running is waited for before the file closes.
        /// </summary>
        public void ReturnChunk()
        {
            try
            {
                mDiskFlush?.Wait(DiskFlushLimit);
            }
            catch (AggregateException)
            {
                // Reported by WaitForDisk on the way that succeeds; on a failed patch the file goes anyway.
            }
            if (mChunk != null)
            {
                try
                {
                    mHasher.Append(mChunk, 0);
                }
                catch (InvalidOperationException)
                {
                    // The hasher has finished; its chunks go back to the pool when it is disposed.
                }
                mChunk = null;
            }
        }
    }

    private static void ReadExactly(Stream stream, byte[] buffer, int count, string what)
    {
        int got = stream.ReadAtLeast(buffer.AsSpan(0, count), count, throwOnEndOfStream: false);
        if (got < count) throw new EndOfStreamException($"patch ends inside a {what}: {got} of {count} bytes");
    }

    internal static long ReadInt64(ReadOnlySpan<byte> s, bool little) =>
        little ? BinaryPrimitives.ReadInt64LittleEndian(s) : BinaryPrimitives.ReadInt64BigEndian(s);

    internal static int ReadInt32(ReadOnlySpan<byte> s, bool little) =>
        little ? BinaryPrimitives.ReadInt32LittleEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s);

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
