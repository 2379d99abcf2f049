using System.Collections.Generic;
using System.Linq;

namespace DevServer;

/// <summary>Thread-safe log of the requests the server answered.</summary>
public sealed class RequestLog
{
    private readonly object mGate = new();
    private readonly List<RequestRecord> mRecords = new();

    public void Add(RequestRecord record)
    {
        lock (mGate) mRecords.Add(record);
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (mGate) return mRecords.ToArray();
    }

    public IReadOnlyList<RequestRecord> ForPath(string pathPrefix)
    {
        lock (mGate) return mRecords.Where(r => r.Path.StartsWith(pathPrefix, System.StringComparison.Ordinal)).ToArray();
    }

    public void Clear()
    {
        lock (mGate) mRecords.Clear();
    }
}
