using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;
using ORV.Utils;
using Engine;

namespace ORV.Chat;

/// <summary>
/// History requests to the service, private history from the local store once it is in step,
/// and keeping it in step: one synchronisation at a time, page by page, each pass bounded by
/// <see cref="ApiReqTimeout"/>.
/// </summary>
internal static partial class ChatImplement
{
    public const int SyncPrivateHistoryCount = 20;

    public static bool IsSyncPrivateHistoryOver { get; internal set; }
    internal static readonly List<WsChatMessageContent> NeedSavePrivateHistory = new();
    private static bool sSyncRunning;
    private static int sSyncRun;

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
            var copy = new List<WsChatMessageContent>(messages);
            OrvThreadMgr.RunInMainThread(() => SaveAll(copy, completeAction).Forget());
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("AddPrivateChatToDB error:" + e.Message);
            completeAction?.Invoke();
        }
    }

    private static async Task SaveAll(List<WsChatMessageContent> messages, Action? completeAction)
    {
        var saves = new List<Task>();
        foreach (var message in messages)
        {
            try { saves.Add(LocalHistoryMessage.Instance.SaveMessageAsync(message)); }
            catch (Exception e) { LogUtil.I?.Log("Failed to add message: " + e.Message); }
        }
        try { await Task.WhenAll(saves).ConfigureAwait(true); }
        catch (Exception e) { LogUtil.I?.Log("Failed to add message: " + e.Message); }
        try { completeAction?.Invoke(); }
        catch (Exception e) { LogUtil.I?.Log("AddPrivateChatToDB error:" + e.Message); }
    }

    /// <summary>Buffers a received private message until the running synchronisation ends; the buffer is capped.</summary>
    private static void AddToSyncBuffer(WsChatMessageContent message)
    {
        NeedSavePrivateHistory.Add(message);
        int over = NeedSavePrivateHistory.Count - ChatSettings.MaxSyncBuffer;
        if (over <= 0) return;
        // The oldest go: the synchronisation fetches them from the service anyway.
        NeedSavePrivateHistory.RemoveRange(0, over);
        LogUtil.I?.LogWarning("private history buffer full; dropped the oldest " + over.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts the private-history synchronisation of this connection (called after every login success). It pages
    /// from the store's sync watermark, each page after the last id of the one before, and moves the watermark as the
    /// pages are stored; so every message the service holds after the last one stored whole before a gap is fetched,
    /// however many live messages were stored meanwhile. Live private messages wait in the buffer until it finishes
    /// (and local history reads ask the service), at every synchronisation, not only the first. A start while one
    /// runs replaces it: the running one was asked on a connection that may be gone, and its answer is ignored.
    /// (Paging from the newest stored id instead lost every message of a gap but the first page once a live message
    /// was stored during the synchronisation, and the next login's synchronisation started past the gap too.)
    /// </summary>
    public static void SyncChatHistoryFormServer()
    {
        if (!HistorySwitch)
        {
            Handler?.OnPrivateMessageSyncComplete(false, "PrivateChatHistorySync is off", null);
            return;
        }
        if (sSyncRunning) LogUtil.I?.Log("SyncChatHistoryFormServer already running; a new synchronisation replaces it.");
        sSyncRunning = true;
        int run = ++sSyncRun;
        IsSyncPrivateHistoryOver = false;
        RunSync(run).Forget();
    }

    private static bool Stale(int run) => run != sSyncRun;

    private static void EndSync(int run, bool success, string message, List<SessionNewMsgInfo>? infos)
    {
        if (Stale(run)) return;
        sSyncRunning = false;
        Handler?.OnPrivateMessageSyncComplete(success, message, infos);
    }

    private static async Task RunSync(int run)
    {
        try
        {
            long start = await LocalHistoryMessage.Instance.QuerySyncStartAsync().ConfigureAwait(true);
            // The watermark moves only while every page so far is stored whole.
            bool whole = true;
            while (true)
            {
                if (Stale(run)) return;
                LogUtil.I?.Log("SyncChatHistoryFormServer QueryLatestMessageDbid, dbid:" + start.ToString(CultureInfo.InvariantCulture));
                string id = Id.GetNextId();
                var envelope = new WsChatMessage<WsSyncPrivateHistoryMessage> { Type = WsChatMessageType.SyncPrivateHistory, MessageId = id, Content = new WsSyncPrivateHistoryMessage { Start = start, Count = SyncPrivateHistoryCount } };
                LogUtil.I?.Log("SyncChatHistoryFormServer send...");
                var answer = await Await(id, envelope, frame => new Reply<string>(true, OrvCodes.Success, null).SetData(frame), null).ConfigureAwait(true);
                if (Stale(run)) return;
                if (!answer.Replied)
                {
                    EndSync(run, false, answer.ErrorMsg ?? "request timeout.", null);
                    return;
                }
                var page = ReadSyncReply(run, answer.Data);
                if (page == null) return;
                var (records, finished) = page.Value;
                long last = start;
                foreach (var record in records) last = Math.Max(last, record.Dbid);
                if (!finished && last <= start)
                {
                    // An unfinished page that does not move on would ask for the same page for ever.
                    LogUtil.I?.Log("SyncChatHistoryFormServer error,unfinished page without records");
                    EndSync(run, false, "unfinished page without records", null);
                    return;
                }
                whole &= await StorePage(records).ConfigureAwait(true);
                if (Stale(run)) return;
                if (whole) LocalHistoryMessage.Instance.AdvanceSyncWatermark(start, last);
                if (finished)
                {
                    await FinishSync(run).ConfigureAwait(true);
                    return;
                }
                start = last;
            }
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error:" + e.Message);
            EndSync(run, false, "exception:" + e.Message, null);
        }
    }

    /// <summary>The records and the finished flag of a sync reply; null (the synchronisation ended) when it is not one.</summary>
    private static (List<WsChatMessageContent> Records, bool Finished)? ReadSyncReply(int run, string? frame)
    {
        if (string.IsNullOrEmpty(frame))
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error,args count 0");
            EndSync(run, false, "callback data is nullOrEmpty", null);
            return null;
        }
        var reply = WsChatMessage<WsSyncPrivateHistoryResult>.FromJson(frame);
        if (reply == null)
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error,message is null");
            EndSync(run, false, "message is null", null);
            return null;
        }
        var records = reply.Result?.Messages;
        if (!string.IsNullOrEmpty(reply.ErrorMsg) || records == null)
        {
            LogUtil.I?.Log("SyncChatHistoryFormServer error,error msg is " + reply.ErrorMsg);
            EndSync(run, false, "error msg is$" + reply.ErrorMsg, null);
            return null;
        }
        return (records, reply.Result!.Finished);
    }

    /// <summary>Stores a page's records (each once: a row already stored is kept as it is); true when every one is stored.</summary>
    private static async Task<bool> StorePage(List<WsChatMessageContent> records)
    {
        if (records.Count == 0) return true;
        if (!HistorySwitch) return false;
        var saves = new List<Task<Reply<string>>>(records.Count);
        foreach (var record in records) saves.Add(LocalHistoryMessage.Instance.SaveMessageAsync(record));
        bool whole = true;
        foreach (var save in saves)
        {
            try { whole &= (await save.ConfigureAwait(true)).ErrorCode == OrvCodes.Success; }
            catch (Exception e)
            {
                LogUtil.I?.Log("Failed to add message: " + e.Message);
                whole = false;
            }
        }
        return whole;
    }

    private static async Task FinishSync(int run)
    {
        LogUtil.I?.Log("SyncChatHistoryFormServer end.");
        var buffered = new List<WsChatMessageContent>(NeedSavePrivateHistory);
        NeedSavePrivateHistory.Clear();
        IsSyncPrivateHistoryOver = true;
        // The buffered messages are stored before the sessions read their newest message back.
        await StorePage(buffered).ConfigureAwait(true);
        if (Stale(run)) return;
        var (updated, infos) = await SessionListQueryLastMessage().ConfigureAwait(true);
        if (Stale(run)) return;
        if (updated.Count > 0) OrvThreadMgr.RunInMainThread(() => Handler?.OnSessionUpdate(updated.ToArray()));
        OrvThreadMgr.RunInMainThread(() => EndSync(run, true, "success", infos));
    }

    public static void DeleteExpiredMessagesAsync()
    {
        if (HistorySwitch) LocalHistoryMessage.Instance.DeleteMessageWithDaysAgo(90);
    }

    public static void DeleteDatabaseFile()
    {
        if (!HistorySwitch) return;
        LocalHistoryMessage.Instance.DeleteCurUserAllMessages();
        IsSyncPrivateHistoryOver = false;
        SendMessage(new WsChatMessage<string> { Type = WsChatMessageType.NotifyDeleteLocalPrivateChatAck, MessageId = Guid.NewGuid().ToString("D"), Content = "" });
    }

    private static void ResetHistoryForTests()
    {
        IsSyncPrivateHistoryOver = false;
        NeedSavePrivateHistory.Clear();
        sSyncRunning = false;
        sSyncRun++; // a synchronisation of the previous run that is still awaiting ends without a word
    }
}
