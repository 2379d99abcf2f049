using System;
using System.Collections.Generic;

namespace DevServer;

/// <summary>
/// Faults switched on per path prefix. The longest matching prefix wins; a fault with a
/// limited <see cref="Fault.Times"/> is used up by that many requests.
/// </summary>
public sealed class FaultTable
{
    private readonly object mGate = new();
    private readonly Dictionary<string, (Fault Fault, int Left)> mFaults = new(StringComparer.Ordinal);

    public void Set(string pathPrefix, Fault fault)
    {
        lock (mGate)
        {
            if (fault.Kind == FaultKind.None) mFaults.Remove(pathPrefix);
            else mFaults[pathPrefix] = (fault, fault.Times);
        }
    }

    public void Clear()
    {
        lock (mGate) mFaults.Clear();
    }

    /// <summary>The faults switched on now, by path prefix, with the uses left (int.MaxValue: no limit).</summary>
    public IReadOnlyList<(string PathPrefix, Fault Fault, int Left)> Snapshot()
    {
        lock (mGate)
        {
            var list = new List<(string, Fault, int)>(mFaults.Count);
            foreach (var (prefix, entry) in mFaults) list.Add((prefix, entry.Fault, entry.Left));
            list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return list;
        }
    }

    /// <summary>The fault for this path, consuming one use of it; <see cref="Fault.None"/> when none applies.</summary>
    public Fault Take(string path)
    {
        lock (mGate)
        {
            string? best = null;
            foreach (var prefix in mFaults.Keys)
            {
                if (path.StartsWith(prefix, StringComparison.Ordinal) && (best == null || prefix.Length > best.Length))
                    best = prefix;
            }
            if (best == null) return Fault.None;
            var (fault, left) = mFaults[best];
            if (left <= 1) mFaults.Remove(best);
            else if (left != int.MaxValue) mFaults[best] = (fault, left - 1);
            return fault;
        }
    }
}
