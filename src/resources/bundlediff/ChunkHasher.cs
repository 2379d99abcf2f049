using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.IO;
using System.Security.Cryptography;
using System.Threading.Tasks;

namespace QEL.ResourceManagement.BundleDiff;

/// <summary>
/// MD5 of a file as it is written, on a thread of its own: the writer fills a chunk, writes it out and
/// hands it over; the hash runs while the next chunk is filled. A fixed ring of chunks bounds the memory.
/// The first chunk is hashed on the writer's thread and the worker starts with the second, so a file of one
/// chunk (most patches) starts no thread, and its hash does not depend on how threads are scheduled.
/// </summary>
internal sealed class ChunkHasher : IDisposable
{
    public const int ChunkSize = 1 << 20;
    private const int ChunkCount = 3;

    // The hash of one chunk takes milliseconds; a wait this long means the worker is gone.
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(60);

    private readonly IncrementalHash mHash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly BlockingCollection<byte[]> mFree = new(ChunkCount);
    private readonly BlockingCollection<(byte[] Chunk, int Length)> mFilled = new(ChunkCount);
    private readonly byte[][] mChunks = new byte[ChunkCount][];
    private Task? mWorker;
    private bool mFirstHashed;
    private bool mDisposed;

    public ChunkHasher()
    {
        for (int i = 0; i < ChunkCount; i++)
        {
            mChunks[i] = ArrayPool<byte>.Shared.Rent(ChunkSize);
            mFree.Add(mChunks[i]);
        }
    }

    /// <summary>A chunk to fill (at least <see cref="ChunkSize"/> bytes), once the hash is done with it.</summary>
    public byte[] Take()
    {
        if (!mFree.TryTake(out byte[]? chunk, StallLimit))
            throw new IOException("the hash of the patched file stalled");
        return chunk;
    }

    /// <summary>Adds the first length bytes of a chunk from <see cref="Take"/> to the hash; the chunk goes back to the ring after.</summary>
    public void Append(byte[] chunk, int length)
    {
        if (mFilled.IsAddingCompleted)
            throw new InvalidOperationException("the hash is finished");
        if (!mFirstHashed)
        {
            mFirstHashed = true;
            mHash.AppendData(chunk, 0, length);
            mFree.Add(chunk);
            return;
        }
        mWorker ??= Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        if (!mFilled.TryAdd((chunk, length), StallLimit))
            throw new IOException("the hash of the patched file stalled");
    }

    /// <summary>Waits for every chunk handed over and writes the digest.</summary>
    public void Finish(Span<byte> digest)
    {
        mFilled.CompleteAdding();
        if (mWorker != null && !mWorker.Wait(StallLimit))
            throw new IOException("the hash of the patched file stalled");
        mHash.GetHashAndReset(digest);
    }

    public void Dispose()
    {
        if (mDisposed)
            return;
        mDisposed = true;
        if (!mFilled.IsAddingCompleted)
            mFilled.CompleteAdding();
        // The worker must be done with the chunks before they go back to the pool; if it were stuck, leave them to it.
        bool stopped;
        try
        {
            stopped = mWorker == null || mWorker.Wait(StallLimit);
        }
        catch (AggregateException)
        {
            stopped = true;
        }
        if (stopped)
        {
            foreach (byte[] chunk in mChunks)
                ArrayPool<byte>.Shared.Return(chunk);
            mHash.Dispose();
        }
        mFilled.Dispose();
        mFree.Dispose();
    }

    private void Run()
    {
        foreach ((byte[] chunk, int length) in mFilled.GetConsumingEnumerable())
        {
            mHash.AppendData(chunk, 0, length);
            mFree.Add(chunk);
        }
    }
}
