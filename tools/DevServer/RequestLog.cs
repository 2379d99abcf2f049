using System.Collections.Generic;
using System.Linq;

namespace DevServer;

/// <summary>
/// Thread-safe log of the requests the server answered. A request is logged when its answer ends; one that began
/// before the last <see cref="Clear"/> is dropped then, so a slow request of an earlier test never shows up in a later
/// test's log.
/// </summary>
public sealed class RequestLog
{
    private readonly object mGate = new();
    private readonly List<RequestRecord> mRecords = new();
    private long mGeneration;
    private int mInFlight;

    /// <summary>Requests begun and not yet answered.</summary>
    public int InFlight
    {
        get { lock (mGate) return mInFlight; }
    }

    public void Add(RequestRecord record)
    {
        lock (mGate) mRecords.Add(record);
    }

    /// <summary>A request begins; pass the result to <see cref="End"/>.</summary>
    public long Begin()
    {
        lock (mGate)
        {
            mInFlight++;
            return mGeneration;
        }
    }

    /// <summary>The request that <see cref="Begin"/> returned <paramref name="generation"/> for was answered.</summary>
    public void End(RequestRecord record, long generation)
    {
        lock (mGate)
        {
            mInFlight--;
            if (generation == mGeneration) mRecords.Add(record);
        }
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (mGate) return mRecords.ToArray();
    }

    public IReadOnlyList<RequestRecord> ForPath(string pathPrefix)
    {
        lock (mGate) return mRecords.Where(r => r.Path.StartsWith(pathPrefix, System.StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Empties the log; requests still in flight will not be logged.</summary>
    public void Clear()
    {
        lock (mGate)
        {
            mRecords.Clear();
            mGeneration++;
        }
    }
}
