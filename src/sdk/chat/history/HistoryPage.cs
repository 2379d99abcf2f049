using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.Chat;

/// <summary>
/// A synchronisation page queued for the history store: its rows and the watermark's move from start to last.
/// Answered with null once stored, else with why not, on the store's worker (the synchronisation goes on from there).
/// </summary>
internal sealed class HistoryPage
{
    public HistoryPage(long start, long last, int renewals, CancellationToken ended)
    {
        Start = start;
        Last = last;
        Renewals = renewals;
        Ended = ended;
    }

    public List<object[]> Rows { get; } = new();

    public long Start { get; }

    public long Last { get; }

    /// <summary>The store's renewal count its synchronisation started with: a file started anew since is not written.</summary>
    public int Renewals { get; }

    /// <summary>Cancelled when its synchronisation ended: the page is then not written.</summary>
    public CancellationToken Ended { get; }

    public TaskCompletionSource<string?> Answer { get; } = new();
}
