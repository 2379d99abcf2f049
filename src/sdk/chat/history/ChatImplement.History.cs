using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;
using ORV.WebSocket;
using ORV.Utils;
using Engine;

namespace ORV.Chat;

/// <summary>
/// History requests to the service, private history from the current player's store once it is in step, and keeping
/// it in step: the synchronisation of each login (<see cref="HistorySync"/>), the messages received or acknowledged
/// meanwhile and afterwards, the service's clear order. The store and the synchronisation are this run's
/// (<see cref="PrivateHistory"/>); each is bound to its player and login, not to whoever is current when it acts.
/// </summary>
internal static partial class ChatImplement
{
    public const int SyncPrivateHistoryCount = 20;

    /// <summary>True while private history is read from the store: this login's synchronisation stored every page.</summary>
    public static bool IsSyncPrivateHistoryOver
    {
        get => PrivateHistory.Current.InStep;
        internal set => PrivateHistory.Current.InStep = value;
    }

    /// <summary>The live private messages waiting for the running synchronisation's end (empty when none runs).</summary>
    internal static IReadOnlyList<WsChatMessageContent> NeedSavePrivateHistory => PrivateHistory.Current.Sync?.Buffered ?? (IReadOnlyList<WsChatMessageContent>)Array.Empty<WsChatMessageContent>();

    private static bool HistorySwitch => OrvSwitch.GetSwitch(OrvSwitch.Key_PrivateChatHistorySync, false);

    private static ChatMessage[] Convert(List<WsChatMessageContent> records)
    {
        string? me = Core.GetUserId();
        return records.Select(r => ChatMessage.CreateChatMessage(r, me)).ToArray();
    }

    public static void GetHistoryMessage(string? with, DateTime timeStamp, bool afterTimeStamp, int count)
    {
        LogUtil.I?.Log("GetHistoryMessage start");
        var request = new WsGetHistoryMessage
        {
            Jid = with,
            Timestamp = OrvGameTime.TicksToUtcTimestampMilliseconds(timeStamp),
            Count = count,
            Direction = afterTimeStamp ? "after" : "before",
        };
        Request(WsChatMessageType.GetHistory, request, frame => OnGetHistoryMessageOver(WsChatMessage<WsGetHistoryMessageResult>.FromJson(frame), with));
        LogUtil.I?.Log("GetHistoryMessage end");
    }

    public static void OnGetHistoryMessageOver(WsChatMessage<WsGetHistoryMessageResult>? reply, string? with)
    {
        LogUtil.I?.Log("WsChatManager OnGetHistoryMessageOver");
        var records = reply?.Result?.Messages ?? throw new InvalidOperationException("history reply without records");
        var messages = Convert(records);
        if (messages.Length > 0) UpdateSessionList(messages[^1]);
        Handler?.OnHistoryMessage(with, messages, true, "");
    }

    public static async Task<Reply<ChatData>> GetHistoryMessageByDbIdAsync(string? with, string? dbid, bool afterDbId, int count)
    {
        long id = GlobalUtil.StrToInt64(dbid, 0);
        if (ConvertSessionType(with) == MsgType.PeerToPeer && IsSyncPrivateHistoryOver && HistorySwitch)
        {
            LogUtil.I?.Log("GetHistoryMessage from local db.");
            return await GetPrivateChatHistoryFormDB(with, id, count, !afterDbId).ConfigureAwait(true);
        }
        var request = new WsGetHistoryMessage { Jid = with, Dbid = id, Direction = afterDbId ? "after" : "before", Count = count };
        return await RequestAsync(WsChatMessageType.GetHistory, request, frame =>
        {
            LogUtil.I?.Log("WsChatManager GetHistoryMessageAsync callback, data:" + frame);
            var reply = WsChatMessage<WsGetHistoryMessageResult>.FromJson(frame);
            var records = reply?.Result?.Messages;
            var messages = records == null ? new List<ChatMessage>() : Convert(records).ToList();
            if (messages.Count > 0) UpdateSessionList(messages[^1]);
            return new Reply<ChatData>(true, records != null ? OrvCodes.Success : OrvCodes.Failure, reply?.ErrorMsg).SetData(new ChatData { jid = with, messages = messages });
        }).ConfigureAwait(true);
    }

    public static async Task<Reply<ChatData>> GetPrivateChatHistoryFormDB(string? userId, long dbid, int count, bool isBefore)
    {
        var answer = await LocalHistoryMessage.Instance.QueryMessagesAsync(userId, dbid, count, isBefore).ConfigureAwait(true);
        if (answer.ErrorCode == OrvCodes.Success && answer.Data != null)
        {
            var list = new List<ChatMessage>(answer.Data);
            list.Reverse();
            return new Reply<ChatData>(true, OrvCodes.Success, answer.ErrorMsg).SetData(new ChatData { jid = userId, messages = list });
        }
        LogUtil.I?.Log("GetPrivateChatHistoryFormDB failed or no messages found.");
        return new Reply<ChatData>(false, OrvCodes.Failure, answer.ErrorMsg);
    }

    private static WsGetReplyHistoryMessage ReferenceRequest(string? with, string? dbid, int offset, int count) =>
        new() { Jid = with, Tid = dbid, Page = offset, Count = count };

    public static void GetReferenceMessage(string? ownId, string? with, string? dbid, int offset, int count)
    {
        LogUtil.I?.Log("GetReferenceMessage start");
        Request(WsChatMessageType.GetReply, ReferenceRequest(with, dbid, offset, count), frame => OnGetReferenceMessageOver(WsChatMessage<WsGetHistoryMessageResult>.FromJson(frame), with));
        LogUtil.I?.Log("GetReferenceMessage end");
    }

    public static void OnGetReferenceMessageOver(WsChatMessage<WsGetHistoryMessageResult>? reply, string? with)
    {
        LogUtil.I?.Log("WsChatManager OnGetReferenceMessageOver");
        var records = reply?.Result?.Messages ?? throw new InvalidOperationException("reference reply without records");
        Handler?.OnReferenceMessage(with, Convert(records), true, "");
    }

    public static Task<Reply<ChatData>> GetReferenceMessageAsync(string? ownId, string? with, string? dbid, int offset, int count) =>
        RequestAsync(WsChatMessageType.GetReply, ReferenceRequest(with, dbid, offset, count), frame =>
        {
            LogUtil.I?.Log("WsChatManager GetReferenceMessageAsync callback, data:" + frame);
            var reply = WsChatMessage<WsGetHistoryMessageResult>.FromJson(frame);
            var records = reply?.Result?.Messages;
            var messages = records == null ? new List<ChatMessage>() : Convert(records).ToList();
            return new Reply<ChatData>(true, records != null ? OrvCodes.Success : OrvCodes.Failure, reply?.ErrorMsg).SetData(new ChatData { jid = with, messages = messages });
        });

    /// <summary>
    /// Saves the messages in the current player's store (queued at once, in list order), then calls completeAction
    /// when every save has answered.
    /// </summary>
    public static void AddPrivateChatToDB(List<WsChatMessageContent>? messages, Action? completeAction)
    {
        if (!HistorySwitch) return;
        try
        {
            if (messages == null || messages.Count == 0)
            {
                LogUtil.I?.Log("AddPrivateChatToDB error,messages is empty");
                completeAction?.Invoke();
                return;
            }
            var store = LocalHistoryMessage.Instance;
            CompleteAfter(messages.Select(store.SaveMessageAsync).ToArray(), completeAction).Forget();
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("AddPrivateChatToDB error:" + e.Message);
            completeAction?.Invoke();
        }
    }

    private static async Task CompleteAfter(Task<Reply<string>>[] saves, Action? completeAction)
    {
        await Task.WhenAll(saves).ConfigureAwait(false);
        OrvThreadMgr.RunInMainThread(() =>
        {
            try { completeAction?.Invoke(); }
            catch (Exception e) { LogUtil.I?.Log("AddPrivateChatToDB error:" + e.Message); }
        });
    }

    /// <summary>
    /// A private message the service delivered: kept for the running synchronisation's end, stored at once when the
    /// store is in step, and otherwise left to the next synchronisation, which fetches it from the watermark on.
    /// </summary>
    internal static void KeepReceivedPrivateMessage(WsChatMessageContent message)
    {
        if (!HistorySwitch) return;
        var history = PrivateHistory.Current;
        var sync = history.Sync;
        if (sync is { Finishing: false }) sync.Buffer(message);
        else if (history.InStep) StoreLive(history.Store, message);
    }

    /// <summary>
    /// An own private message the service acknowledged: kept like a received one under the server id the
    /// acknowledgement gives, so that the conversation reads it back. Without an id the store cannot hold it before a
    /// later synchronisation fetches it: private history is read from the service until then.
    /// </summary>
    internal static void KeepOwnMessage(WsChatMessageContent? sent, string? acknowledgement)
    {
        if (sent == null || sent.ChatType != MsgType.PeerToPeer || !HistorySwitch) return;
        var history = PrivateHistory.Current;
        if (!long.TryParse(acknowledgement, NumberStyles.None, CultureInfo.InvariantCulture, out long dbid) || dbid <= 0)
        {
            if (history.Sync is { } running) running.ReadsStayOnService = true;
            history.InStep = false;
            return;
        }
        KeepReceivedPrivateMessage(new WsChatMessageContent
        {
            ChatType = sent.ChatType,
            BundleId = sent.BundleId,
            Dbid = dbid,
            MessagePublishTime = CommonUtil.Instance.CurrentTimeMillis(),
            Tid = sent.Tid,
            // As the service records it: sent by the logged-in player, to the address the game gave.
            SenderJid = history.Store.UserId,
            ReceiveJid = sent.ReceiveJid,
            MessageSubType = sent.MessageSubType,
            Body = sent.Body,
            ReferMessage = sent.ReferMessage,
            ReferCharacterId = sent.ReferCharacterId,
            Userdata = sent.Userdata,
            Subject = sent.Subject,
            ext = sent.ext,
        });
    }

    /// <summary>Stores a live message; one the store refuses puts reads back on the service, since the store now lacks it.</summary>
    private static void StoreLive(LocalHistoryMessage store, WsChatMessageContent message) => StoreLiveAsync(store, store.SaveMessageAsync(message)).Forget();

    private static async Task StoreLiveAsync(LocalHistoryMessage store, Task<Reply<string>> save)
    {
        if ((await save.ConfigureAwait(false)).ErrorCode == OrvCodes.Success) return;
        OrvThreadMgr.RunInMainThread(() =>
        {
            var history = PrivateHistory.Current;
            if (ReferenceEquals(history.Store, store)) history.InStep = false;
        });
    }

    /// <summary>
    /// Starts this login's private-history synchronisation (called after every login success); a running one ends
    /// first (its request went out on a connection that may be gone; whatever it gets afterwards is dropped). Until
    /// it has stored every page, private history is read from the service and live private messages wait for its end.
    /// (Paging from the newest stored id instead lost every message of a gap but the first page once a live message
    /// was stored during the synchronisation; acting on the player current when a statement ran instead of the
    /// synchronisation's own moved another player's watermark after a switch.)
    /// </summary>
    public static void SyncChatHistoryFormServer()
    {
        if (!HistorySwitch)
        {
            Handler?.OnPrivateMessageSyncComplete(false, "PrivateChatHistorySync is off", null);
            return;
        }
        var history = PrivateHistory.Current;
        if (history.Sync != null) LogUtil.I?.Log("SyncChatHistoryFormServer already running; a new synchronisation replaces it.");
        history.StartSync().Run(SyncFinished, SyncFailed).Forget();
    }

    /// <summary>The last page is stored (main thread): the buffered messages are stored, then the sessions read their newest message.</summary>
    private static void SyncFinished(HistorySync sync)
    {
        var history = PrivateHistory.Current;
        var buffered = new List<WsChatMessageContent>(sync.Buffered);
        sync.Buffered.Clear();
        sync.Finishing = true;
        history.InStep = !sync.ReadsStayOnService;
        // Queued now: every read asked from here on comes after them.
        var saves = buffered.Select(sync.Store.SaveMessageAsync).ToArray();
        FinishSync(sync, saves).Forget();
    }

    private static async Task FinishSync(HistorySync sync, Task<Reply<string>>[] saves)
    {
        var answers = await Task.WhenAll(saves).ConfigureAwait(false);
        OrvThreadMgr.RunInMainThread(() =>
        {
            if (sync.Ended) return;
            if (answers.FirstOrDefault(a => a.ErrorCode != OrvCodes.Success) is { } refused) SyncFailed(sync, "history not stored: " + refused.ErrorMsg);
            else ReportAfterSessions(sync).Forget();
        });
    }

    private static async Task ReportAfterSessions(HistorySync sync)
    {
        var (updated, infos) = await SessionListQueryLastMessage().ConfigureAwait(false);
        if (updated.Count > 0) OrvThreadMgr.RunInMainThread(() => { if (!sync.Ended) Handler?.OnSessionUpdate(updated.ToArray()); });
        OrvThreadMgr.RunInMainThread(() =>
        {
            if (sync.Ended) return;
            PrivateHistory.Current.Finished(sync);
            Handler?.OnPrivateMessageSyncComplete(true, "success", infos);
        });
    }

    /// <summary>The synchronisation failed (main thread): reads stay on the service until the next one succeeds.</summary>
    private static void SyncFailed(HistorySync sync, string reason)
    {
        var history = PrivateHistory.Current;
        history.Finished(sync);
        if (ReferenceEquals(history.Store, sync.Store)) history.InStep = false;
        Handler?.OnPrivateMessageSyncComplete(false, reason, null);
    }

    /// <summary>The reply to the running synchronisation's outstanding page, on the main thread's dispatch; true when it was.</summary>
    internal static bool TakeSyncReply(string? msgId, string? frame) =>
        frame != null && PrivateHistory.IfMade?.Sync is { } sync && sync.TakeReply(msgId, frame);

    /// <summary>
    /// For the transport's receive task: takes the reply to the running synchronisation's outstanding page where it
    /// arrives, so the next page is asked without waiting for the frame and the SDK's hand-over to the main thread.
    /// Every other message is left to the main thread (and read here only while a page is outstanding).
    /// </summary>
    internal static bool TakeOnReceiveThread(MessageEventArgs message)
    {
        if (!message.IsText || PrivateHistory.IfMade?.Sync is not { AwaitsPage: true } sync) return false;
        string frame = message.Data;
        var (kind, msgId) = WsChatMessage<string>.GetMessageTypeWithJson(frame);
        if (kind != WsChatMessageType.SyncPrivateHistory || !sync.TakeReply(msgId, frame)) return false;
        HeartBeat.instance.ReceiveStanzaUtcTime = CommonUtil.Instance.CurrentTimeMillis();
        return true;
    }

    public static void DeleteExpiredMessagesAsync()
    {
        if (HistorySwitch) LocalHistoryMessage.Instance.DeleteMessageWithDaysAgo(90);
    }

    /// <summary>
    /// The service's order to forget the player's private history: the running synchronisation ends (reported as
    /// failed; nothing it does afterwards touches the store), then the player's rows go and its watermark is set to 0
    /// in one transaction, so the next synchronisation fetches the whole history again. The acknowledgement goes out
    /// once that transaction is committed: a cut before it leaves the order unacknowledged rather than the rows kept
    /// behind an acknowledged clear; a wipe that failed is not acknowledged.
    /// </summary>
    public static void DeleteDatabaseFile()
    {
        if (!HistorySwitch) return;
        var history = PrivateHistory.Current;
        bool running = history.Sync != null;
        history.EndSync();
        history.InStep = false;
        var wiped = history.Store.DeleteCurUserAllMessages();
        if (running) Handler?.OnPrivateMessageSyncComplete(false, "private history cleared", null);
        AcknowledgeClearAfter(wiped).Forget();
    }

    private static async Task AcknowledgeClearAfter(Task<bool> wiped)
    {
        if (!await wiped.ConfigureAwait(false)) return;
        OrvThreadMgr.RunInMainThread(() =>
            SendMessage(new WsChatMessage<string> { Type = WsChatMessageType.NotifyDeleteLocalPrivateChatAck, MessageId = Guid.NewGuid().ToString("D"), Content = "" }));
    }

    /// <summary>The store of the player who logs in (history switch on); the running synchronisation ends.</summary>
    public static void SetCurrentUserId(string? userId)
    {
        if (HistorySwitch) PrivateHistory.Current.UseStoreFor(userId ?? "");
        else PrivateHistory.Current.Quit();
    }

    /// <summary>The game disconnected: the running synchronisation ends.</summary>
    internal static void EndPrivateHistorySync() => PrivateHistory.IfMade?.EndSync();

    /// <summary>The game quit chat: the synchronisation ends and the store closes once its statements ran.</summary>
    internal static void QuitPrivateHistory() => PrivateHistory.IfMade?.Quit();

    /// <summary>Completes when the store the last quit or switch retired has stored what it was given and closed its file.</summary>
    internal static Task HistoryClosed => PrivateHistory.IfMade?.LastClosed ?? Task.CompletedTask;

    private static void ResetHistoryForTests() => PrivateHistory.IfMade?.EndSync();
}
