using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// One synchronisation of the private history, for one login: its store, the live messages that wait for its end,
/// its pages and its cancellation. Once ended (a clear, a logout, a switch of player, the next login) it stores and
/// reports nothing more: every page it stores checks the cancellation on the store's worker, after everything queued
/// before it. The pages run off the main thread: a page's reply is taken where it arrives and handed to the store,
/// which writes it with the watermark's move in one transaction (with the pages queued behind it); the next page is
/// asked at once, while at most <see cref="PagesAhead"/> pages wait for the disk.
/// </summary>
internal sealed class HistorySync
{
    private sealed class PendingPage
    {
        public PendingPage(string id) => Id = id;

        public readonly string Id;

        // Completed where the reply is read: the page goes on to the store from there, without a hop to the pool.
        public readonly TaskCompletionSource<string> Reply = new();
    }

    /// <summary>
    /// Pages fetched ahead of the disk, at most: the next page is asked as soon as its start (the page before's last
    /// id) is known while fewer wait to be written, so the store writes what arrived meanwhile in one transaction.
    /// </summary>
    internal const int PagesAhead = 8;

    private readonly LocalHistoryMessage mStore;
    private readonly CancellationTokenSource mEnd = new();
    private readonly List<WsChatMessageContent> mBuffer = new();
    private readonly int mRenewals;
    private volatile PendingPage? mPending;

    public HistorySync(LocalHistoryMessage store)
    {
        mStore = store;
        mRenewals = store.Renewals;
    }

    public LocalHistoryMessage Store => mStore;

    public bool Ended => mEnd.IsCancellationRequested;

    /// <summary>The store's renewal count when the synchronisation started: a file started anew since lost its pages.</summary>
    public int Renewals => mRenewals;

    /// <summary>The live messages waiting for the end (main thread).</summary>
    public List<WsChatMessageContent> Buffered => mBuffer;

    /// <summary>True while a page request is outstanding (any thread).</summary>
    public bool AwaitsPage => mPending != null;

    /// <summary>Stops the synchronisation: nothing it does afterwards touches the store or the game.</summary>
    public void End()
    {
        mEnd.Cancel();
        mPending?.Reply.TrySetCanceled();
    }

    /// <summary>Keeps a live private message until the end; the buffer is capped (main thread).</summary>
    public void Buffer(WsChatMessageContent message)
    {
        mBuffer.Add(message);
        int over = mBuffer.Count - ChatSettings.MaxSyncBuffer;
        if (over <= 0) return;
        // The oldest go: the synchronisation fetches them from the service anyway.
        mBuffer.RemoveRange(0, over);
        LogUtil.I?.LogWarning("private history buffer full; dropped the oldest " + over.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// An own message was acknowledged without its server id: the store cannot hold it until a later
    /// synchronisation fetches it, so reads stay on the service after this one (main thread).
    /// </summary>
    public bool ReadsStayOnService { get; set; }

    /// <summary>The last page is stored and the end is under way: live messages go to the store, not the buffer (main thread).</summary>
    public bool Finishing { get; set; }

    /// <summary>The reply to the outstanding page, from whichever thread it arrives on; false when the frame is not it.</summary>
    public bool TakeReply(string? msgId, string frame)
    {
        var page = mPending;
        return page != null && string.Equals(page.Id, msgId, StringComparison.Ordinal) && page.Reply.TrySetResult(frame);
    }

    /// <summary>
    /// Pages from the store's watermark, each page after the last id of the one before; each page is stored whole
    /// with the watermark's move, or the synchronisation fails. Ends on the main thread with
    /// <paramref name="finished"/> (the last page is stored) or <paramref name="failed"/> (a reason), never after
    /// <see cref="End"/>.
    /// </summary>
    public async Task Run(Action<HistorySync> finished, Action<HistorySync, string> failed)
    {
        try
        {
            long start = await mStore.QuerySyncStartAsync().ConfigureAwait(false);
            // Pages handed to the store and not yet known stored, oldest first.
            var storing = new Queue<Task<string?>>();
            while (!Ended)
            {
                while (storing.Count > 0 && (storing.Count >= PagesAhead || storing.Peek().IsCompleted))
                {
                    string? refused = await storing.Dequeue().ConfigureAwait(false);
                    if (Ended) return;
                    if (refused != null)
                    {
                        Fail(failed, "history not stored: " + refused);
                        return;
                    }
                }
                LogUtil.I?.Log("SyncChatHistoryFormServer QueryLatestMessageDbid, dbid:" + start.ToString(CultureInfo.InvariantCulture));
                var page = new PendingPage(Id.GetNextId());
                mPending = page;
                if (Ended) return; // an end between the check and the hand-over did not see the page
                using var answered = CancellationTokenSource.CreateLinkedTokenSource(mEnd.Token);
                var timeout = EngineTask.Delay(ChatImplement.ApiReqTimeout / 1000.0, true, answered.Token);
                LogUtil.I?.Log("SyncChatHistoryFormServer send...");
                ChatImplement.SendMessage(new WsChatMessage<WsSyncPrivateHistoryMessage>
                {
                    Type = WsChatMessageType.SyncPrivateHistory,
                    MessageId = page.Id,
                    Content = new WsSyncPrivateHistoryMessage { Start = start, Count = ChatImplement.SyncPrivateHistoryCount },
                });
                await Task.WhenAny(page.Reply.Task, timeout).ConfigureAwait(false);
                answered.Cancel(); // the page's time-out leaves the engine's timers
                mPending = null;
                if (Ended) return;
                if (!page.Reply.Task.IsCompletedSuccessfully)
                {
                    Fail(failed, "request timeout.");
                    return;
                }
                var (records, last, isFinished, error) = ReadPage(await page.Reply.Task.ConfigureAwait(false), start);
                if (error != null)
                {
                    Fail(failed, error);
                    return;
                }
                storing.Enqueue(mStore.SavePageAsync(records!, start, last, mRenewals, mEnd.Token));
                if (isFinished)
                {
                    while (storing.Count > 0)
                    {
                        string? refused = await storing.Dequeue().ConfigureAwait(false);
                        if (Ended) return;
                        if (refused != null)
                        {
                            Fail(failed, "history not stored: " + refused);
                            return;
                        }
                    }
                    OrvThreadMgr.RunInMainThread(() => { if (!Ended) finished(this); });
                    return;
                }
                start = last;
            }
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error:" + e.Message);
            Fail(failed, "exception:" + e.Message);
        }
    }

    private void Fail(Action<HistorySync, string> failed, string reason) =>
        OrvThreadMgr.RunInMainThread(() => { if (!Ended) failed(this, reason); });

    /// <summary>The page's records, its last id (start when it has none) and its finished flag, or what is wrong with it.</summary>
    private static (List<WsChatMessageContent>? Records, long Last, bool Finished, string? Error) ReadPage(string? frame, long start)
    {
        if (string.IsNullOrEmpty(frame))
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error,args count 0");
            return (null, start, false, "callback data is nullOrEmpty");
        }
        var reply = WsChatMessage<WsSyncPrivateHistoryResult>.FromJson(frame);
        if (reply == null)
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error,message is null");
            return (null, start, false, "message is null");
        }
        var records = reply.Result?.Messages;
        if (!string.IsNullOrEmpty(reply.ErrorMsg) || records == null)
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error,error msg is " + reply.ErrorMsg);
            return (null, start, false, "error msg is$" + reply.ErrorMsg);
        }
        long last = start;
        foreach (var record in records) last = Math.Max(last, record.Dbid);
        bool finished = reply.Result!.Finished;
        if (!finished && last <= start)
        {
            // An unfinished page that does not move on would ask for the same page for ever.
            LogUtil.I?.Log("SyncChatHistoryFormServer error,unfinished page without records");
            return (null, start, false, "unfinished page without records");
        }
        if (finished) LogUtil.I?.Log("SyncChatHistoryFormServer end.");
        return (records, last, finished, null);
    }
}
