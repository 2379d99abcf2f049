using System;
using System.Threading.Tasks;

namespace ORV.Chat;

/// <summary>
/// This engine run's private history: the current player's store and the synchronisation of the current login, and
/// whether private history is read from the store (it is in step with the service) or from the service. Changed on
/// the main thread; the receive thread reads the running synchronisation. The run's end ends the synchronisation and
/// retires the store, whose worker the run's shutdown then waits for.
/// </summary>
internal sealed class PrivateHistory : IDisposable
{
    private static readonly Engine.RunState<PrivateHistory> sRun = new(() => new PrivateHistory());

    private LocalHistoryMessage? mStore;
    private Task mLastClosed = Task.CompletedTask;
    private volatile HistorySync? mSync;
    private bool mInStep;
    private int mInStepRenewals;

    internal static PrivateHistory Current => sRun.Current;

    /// <summary>This run's private history if it was made (any thread; makes nothing).</summary>
    internal static PrivateHistory? IfMade => sRun.IfMade;

    /// <summary>Completes when the last store retired has closed its file (all it was given is stored).</summary>
    public Task LastClosed => mLastClosed;

    /// <summary>The current player's store, or the closed store when there is none.</summary>
    public LocalHistoryMessage Store => mStore ?? LocalHistoryMessage.None;

    /// <summary>The running synchronisation, if any.</summary>
    public HistorySync? Sync => mSync;

    /// <summary>
    /// True once this login's synchronisation stored every page, until a clear, a switch or the next
    /// synchronisation; false too when the store's file was started anew since (it lost what it held).
    /// </summary>
    public bool InStep
    {
        get => mInStep && mStore != null && mStore.Renewals == mInStepRenewals;
        set
        {
            mInStep = value;
            mInStepRenewals = mStore?.Renewals ?? 0;
        }
    }

    /// <summary>The store of the player who logs in: the running synchronisation ends; another player's store is retired.</summary>
    public void UseStoreFor(string userId)
    {
        EndSync();
        if (mStore != null && mStore.UserId == userId) return;
        RetireStore();
        mStore = new LocalHistoryMessage(userId, mLastClosed);
    }

    /// <summary>Starts this login's synchronisation on the current store; a running one ends first.</summary>
    public HistorySync StartSync()
    {
        EndSync();
        InStep = false;
        var sync = new HistorySync(Store);
        mSync = sync;
        return sync;
    }

    /// <summary>The synchronisation is over (finished or failed): it is no longer the running one.</summary>
    public void Finished(HistorySync sync)
    {
        if (ReferenceEquals(mSync, sync)) mSync = null;
    }

    /// <summary>Ends the running synchronisation: it stores and reports nothing more.</summary>
    public void EndSync()
    {
        var sync = mSync;
        mSync = null;
        sync?.End();
    }

    /// <summary>The game quit chat: the synchronisation ends and the store closes once its statements ran.</summary>
    public void Quit()
    {
        EndSync();
        RetireStore();
    }

    private void RetireStore()
    {
        InStep = false;
        if (mStore == null) return;
        mStore.Retire();
        mLastClosed = mStore.Closed;
        mStore = null;
    }

    public void Dispose() => Quit();
}
