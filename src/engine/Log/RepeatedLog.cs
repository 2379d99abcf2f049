using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Says a failure once per cause and counts the repeats, so a failure that recurs on every attempt (a full disk)
/// gives one line and, when it ends, one line with the count instead of one identical line per attempt. Safe from
/// any thread; the lines are written outside the lock.
/// </summary>
public sealed class RepeatedLog
{
    private readonly object mGate = new();
    private readonly Action<string> mWrite;
    private readonly Func<string, string, string> mSummary;
    private readonly Dictionary<string, int> mRepeats = new(StringComparer.Ordinal);

    /// <param name="write">Writes one line to the log.</param>
    /// <param name="summary">The closing line of a cause that repeated, from the cause and how many more times it came, in
    /// words ("1 more time", "3 more times").</param>
    public RepeatedLog(Action<string> write, Func<string, string, string> summary)
    {
        mWrite = write ?? throw new ArgumentNullException(nameof(write));
        mSummary = summary ?? throw new ArgumentNullException(nameof(summary));
    }

    /// <summary>Writes the line when the cause is new; a cause already said is only counted. Answers whether it wrote.</summary>
    public bool Report(string cause, string line)
    {
        lock (mGate)
        {
            if (mRepeats.TryGetValue(cause, out int count))
            {
                mRepeats[cause] = count + 1;
                return false;
            }
            mRepeats[cause] = 0;
        }
        mWrite(line);
        return true;
    }

    /// <summary>Writes the closing line of each cause that repeated and forgets every cause, so the next failure is said again.</summary>
    public void Flush()
    {
        List<KeyValuePair<string, int>> repeated;
        lock (mGate)
        {
            if (mRepeats.Count == 0) return;
            repeated = new List<KeyValuePair<string, int>>(mRepeats.Count);
            foreach (KeyValuePair<string, int> pair in mRepeats)
                if (pair.Value > 0) repeated.Add(pair);
            mRepeats.Clear();
        }
        foreach (KeyValuePair<string, int> pair in repeated)
            mWrite(mSummary(pair.Key, pair.Value == 1 ? "1 more time" : pair.Value + " more times"));
    }
}
