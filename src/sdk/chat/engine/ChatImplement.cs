/*
 * Sends chat requests as JSON envelopes and brings their answers back to the caller. A request
 * gets a fresh id, Register stores its handler under that id, and SendRequest passes the envelope
 * to the transport. An inbound frame enters at OnReceiveStanza, which first does the work of its
 * kind and then hands the frame to InvokeStanzaCallbacks, where the id finds the handler. Await
 * wraps the same path in a task with a time-out. Init prepares the table, heartbeat, connection
 * manager and transport for a login, and both login outcomes sweep the table before they tell the
 * game.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using Engine;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// The chat engine between the facade and the transport: login and reconnect entry, the login
/// outcome sequences, chat messages, reply matching by msg_id with its time-out, and the
/// dispatch of inbound frames by kind. Frames, replies and login outcomes run on the main thread;
/// the reply table is still locked because pings and time-outs may touch it from elsewhere.
/// A reply handler stays in the table only while its answer can still come: the answer, the
/// time-out, or the end of the connection its request left on removes it, so the table holds the
/// requests in flight however long the session runs without a login.
/// </summary>
internal static partial class ChatImplement
{
    public const string InvalidReferId = "invalid refer message id";
    /// <summary>
    /// Sets a refused quoted-message id apart from a general failure in the reply of
    /// SendMessageAsync.
    /// </summary>
    internal const int CodeArgsInvalid = 2005;

    /// <summary>
    /// Guards the content of the reply table and also its replacement in Init. Handlers run outside
    /// this lock, so a slow one does not hold up other threads that need the table.
    /// </summary>
    private static readonly object sTableGate = new();

    // What the chat engine holds for one engine run; a restarted engine starts with a fresh one.
    private sealed class RunFields
    {
        public Dictionary<string, PendingReply> StanzaCallbacks = new(StringComparer.Ordinal);
        public bool QuitHooked;
        /// <summary>
        /// Milliseconds; stays at 15 seconds unless Init gets a positive apiTimeout.
        /// </summary>
        public int ApiReqTimeout = 15000;
        public string? SavePath;
        public bool IsInitialised;
    }

    private static readonly Engine.RunState<RunFields> sRun = new(() => new RunFields());

    private static RunFields Run => sRun.Current;

    /// <summary>A reply handler and the connection its request left on (0: it did not leave).</summary>
    private sealed class PendingReply
    {
        public PendingReply(Action<string> handler, int connection)
        {
            Handler = handler;
            Connection = connection;
        }

        public Action<string> Handler { get; }
        /// <summary>
        /// Settable because the entry must exist before the send, while the connection the request
        /// really left on is known only after it.
        /// </summary>
        public int Connection { get; set; }
    }

    /// <summary>
    /// Read or replace only while holding sTableGate; the methods here all do.
    /// </summary>
    private static Dictionary<string, PendingReply> newStanzaCallbacks
    {
        get => Run.StanzaCallbacks;
        set => Run.StanzaCallbacks = value;
    }

    public static int ApiReqTimeout { get => Run.ApiReqTimeout; private set => Run.ApiReqTimeout = value; }
    public static string? savePath { get => Run.SavePath; private set => Run.SavePath = value; }
    internal static bool IsInitialised { get => Run.IsInitialised; private set => Run.IsInitialised = value; }

    /// <summary>
    /// apiTimeout is in seconds and is stored as milliseconds, so 20 becomes 20000; zero or a
    /// negative value keeps the current setting.
    /// </summary>
    public static void Init(IChatClientHandler? handler, string? savePath, int heartbeat, int apiTimeout, bool autoReconnect)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "ChatImpl Init, savePath:{0}, heartbeat:{1}, apiTimeout:{2}, autoReconnect:{3}", savePath, heartbeat, apiTimeout, autoReconnect));
        if (apiTimeout > 0) ApiReqTimeout = apiTimeout * 1000;
        SetChatClientHandler(handler);
        // A repeated Init drops the waiting handlers without running them.
        lock (sTableGate) newStanzaCallbacks = new Dictionary<string, PendingReply>(StringComparer.Ordinal);
        HeartBeat.instance.EnsureListening();
        ConnectionMgr.Init(autoReconnect, heartbeat);
        // The class name is needed: the parameter hides the property of the same name.
        ChatImplement.savePath = savePath;
        // Every engine start empties the quitting event, so the hook is made once per run.
        if (!Run.QuitHooked)
        {
            Run.QuitHooked = true;
            Application.Quitting += Disconnect;
        }
        ChatCoreHolder.GetInstance().Init(new ChatCoreListener());
        // Set last, so a first Init that throws on the way does not leave the engine marked as
        // initialised.
        IsInitialised = true;
    }

    public static void SetChatClientHandler(IChatClientHandler? handler) => GlobalValues.externalChatHandler = handler;

    private static IChatCore Core => ChatCoreHolder.GetInstance();

    private static ChatCoreBase Transport => ChatCoreHolder.GetTransport();

    private static IChatClientHandler? Handler => GlobalValues.chatClientHandler;

    /// <summary>
    /// Returns before the login is decided. LoginTask catches its own exceptions, so nothing is
    /// lost by not awaiting it.
    /// </summary>
    public static void Login(string userID, string password, string? serverUrl, int serverPort, int logintimeout) =>
        LoginTask(userID, password, serverUrl, serverPort, logintimeout).Forget();

    private static async Task LoginTask(string userID, string password, string? serverUrl, int serverPort, int logintimeout)
    {
        try
        {
            LogUtil.I?.Log("ChatImpl login start");
            // Checked before anything is changed, so a call refused as too quick leaves the reply
            // table and session list of a login already under way untouched.
            if (CommonUtil.Instance.IsApiInvokedTooQuick("CHAT_Login", 200)) return;
            LogUtil.I?.Log("ChatImpl login start, do Connect");
            clearEnv();
            ConnectionMgr.instance.BeginLogin();
            // The session list and user id are set before the await, so frames handled while the
            // login is pending find them in place.
            InitSessionList(userID);
            SetCurrentUserId(userID);
            await Core.Login(userID, password, serverUrl ?? "", serverPort, logintimeout).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            // The transports report their failures through the listener; this only ends the task.
            LogUtil.I?.Log("ChatImpl login task ended by an error: " + e.Message);
        }
    }

    /// <summary>
    /// An exception from the transport becomes an OnLoginFail with the same type and flag, so the
    /// connection manager gets to decide about the retry. LoginTask, in contrast, only logs.
    /// </summary>
    public static async Task Connect(ConnectionMgr.ReconnectType type, bool autoReconnect)
    {
        try
        {
            await Core.Connect(type, autoReconnect, false).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "fail to connect to chat server! ConnType={0} error msg : ", type) + e.Message);
            OnLoginFail(autoReconnect, type);
        }
    }

    public static void Disconnect()
    {
        // Disconnect first: the sweep then compares the entries with the connection number as it
        // stands after the close.
        Core.Disconnect();
        DropRepliesOfEndedConnections();
    }

    /// <summary>
    /// Forgets the waiting handlers without running them. A caller inside Await still gets its
    /// answer, because its delay runs apart from the table and ends in the time-out reply; a
    /// handler given to Request simply never runs.
    /// </summary>
    public static void clearEnv()
    {
        lock (sTableGate) newStanzaCallbacks.Clear();
    }

    public static void OnLoginSuccess(bool autoReconnect, ConnectionMgr.ReconnectType type)
    {
        DropRepliesOfEndedConnections();
        QueryMuteState();
        // A lost connection that is back is a re-login to the game, however the transport connected.
        bool back = ConnectionMgr.OnLoginSuccess(type);
        OrvThreadMgr.RunInMainThread(UploadLocalPrivateSessions, true);
        DeleteExpiredMessagesAsync();
        OrvThreadMgr.RunInMainThread(SyncChatHistoryFormServer);
        OrvThreadMgr.RunInMainThread(() =>
        {
            // A first login has both flags false and gives OnLogin. If the manager reports that a
            // lost connection is back, OnReLogin is called even when autoReconnect is false.
            if (autoReconnect || back)
            {
                LogUtil.I?.Log("OnReLogin callback!");
                Handler?.OnReLogin(true, "");
            }
            else
            {
                LogUtil.I?.Log("OnLogin callback!");
                Handler?.OnLogin(true, "");
            }
        });
    }

    public static void OnLoginFail(bool autoReconnect, ConnectionMgr.ReconnectType type)
    {
        // Comes before the check below, so dead entries also go when the game is not told of the
        // failure.
        DropRepliesOfEndedConnections();
        // A connection lost after a login: the manager has told the game once and retries until it is back.
        if (!ConnectionMgr.OnLoginFail(type)) return;
        OrvThreadMgr.RunInMainThread(() =>
        {
            if (autoReconnect) Handler?.OnReLogin(false, "重新连接至聊天服失败!!!");
            else Handler?.OnLogin(false, "连接至聊天服失败!!!");
        });
    }

    /// <summary>The address written as sender into outgoing chat messages.</summary>
    private static string SenderAddress => Core.GetUserName() + "@" + Core.GetDomain();

    /// <summary>
    /// Returns the message id at once; the outcome comes later through OnSendMessageComplete or
    /// OnSendMessageFailed with a local copy carrying the same id. A null payloadValue returns an
    /// id with nothing sent, registered or reported. An unusable quoted id is reported as failed
    /// before this method returns.
    /// </summary>
    public static string SendMessage(string? to, MsgType messageType, PayloadValueBase? payloadValue, string? meta, ChatMessage? referMsg = null, string? msgSubType = null)
    {
        LogUtil.I?.Log("SendMessage");
        string id = Id.GenerateShortGuid();
        if (payloadValue == null) return id;
        var payload = PayloadHelper.CreatePayload(payloadValue, meta);
        // Built before the quoted id is checked, because the failure callback needs a message to
        // report.
        var local = LocalCopy(id, to, messageType, payload, referMsg);
        if (!TryReferTid(referMsg, out long tid))
        {
            LogUtil.I?.LogWarning(InvalidReferId);
            Handler?.OnSendMessageFailed(local, InvalidReferId);
            return id;
        }
        var envelope = CreateWsChatMessage(id, to, messageType, payload, referMsg, msgSubType, tid);
        LogUtil.I?.Log("UpdateSessionList...SendMessage invoked");
        // The session list takes the message before the server has answered, so it stays listed
        // there even if the send fails.
        UpdateSessionList(local);
        Register(id, frame =>
        {
            var reply = WsChatMessage<string>.FromJson(frame);
            if (reply == null)
            {
                LogUtil.I?.Log("WsChatManager send message callback result is null.");
                return;
            }
            if (reply.Type != WsChatMessageType.ChatAck) return;
            if (reply.Success)
            {
                LogUtil.I?.Log("WsChatManager send message callback success. " + reply.Result);
                // An own message is stored only once the server has accepted it, and before the
                // game hears of the success.
                KeepOwnMessage(envelope.Content, reply.Result);
                Handler?.OnSendMessageComplete(local);
            }
            else
            {
                LogUtil.I?.Log("WsChatManager send message callback failed. " + reply.ErrorMsg);
                Handler?.OnSendMessageFailed(local, reply.ErrorMsg);
            }
        });
        SendRequest(id, envelope);
        return id;
    }

    /// <summary>
    /// The awaitable form of SendMessage: the outcome is in the reply and the game's send callbacks
    /// are not called. A null payload gives Failure and an unusable quoted id gives
    /// CodeArgsInvalid, both without sending; a missing answer gives TimeOut. On success the data
    /// is the local copy, not something read from the server.
    /// </summary>
    public static async Task<Reply<ChatMessage>> SendMessageAsync(string? to, MsgType messageType, PayloadValueBase? payloadValue, string? meta, ChatMessage? referMsg = null, string? msgSubType = null)
    {
        if (payloadValue == null) return new Reply<ChatMessage>(false, OrvCodes.Failure, "payloadValue is null");
        string id = Id.GenerateShortGuid();
        var payload = PayloadHelper.CreatePayload(payloadValue, meta);
        if (!TryReferTid(referMsg, out long tid))
        {
            LogUtil.I?.LogWarning(InvalidReferId);
            return new Reply<ChatMessage>(false, CodeArgsInvalid, InvalidReferId);
        }
        var envelope = CreateWsChatMessage(id, to, messageType, payload, referMsg, msgSubType, tid);
        var local = LocalCopy(id, to, messageType, payload, referMsg);
        var answer = await Await(id, envelope, frame =>
        {
            var reply = WsChatMessage<string>.FromJson(frame);
            if (reply != null && reply.Type == WsChatMessageType.ChatAck)
            {
                LogUtil.I?.Log("WsChatManager send message finished, msgId:" + id + ",success:" + reply.Result);
                if (reply.Success) KeepOwnMessage(envelope.Content, reply.Result);
                return reply.Success
                    ? new Reply<ChatMessage>(true, OrvCodes.Success, "success").SetData(local)
                    : new Reply<ChatMessage>(false, OrvCodes.Failure, reply.ErrorMsg);
            }
            // A frame of another kind under this id ends the call as a failure instead of waiting
            // on, since its entry has already left the table.
            LogUtil.I?.Log("WsChatManager send message failed, result is null or type isn't chat ack, msgId:" + id);
            return new Reply<ChatMessage>(false, OrvCodes.Failure, "result is null or type isn't chat ack.");
        }, () => UpdateSessionList(local)).ConfigureAwait(true);
        return answer;
    }

    /// <summary>
    /// Only builds the JSON: nothing is sent, and the fresh id inside is not registered, so an
    /// answer to it would find no handler. Two calls with equal arguments give different ids. An
    /// unusable quoted id gives an empty string.
    /// </summary>
    public static string BuildMessageBody(string? to, MsgType messageType, PayloadValueBase? payloadValue, string? meta, ChatMessage? referMsg = null, string? msgSubType = null)
    {
        if (!TryReferTid(referMsg, out long tid))
        {
            LogUtil.I?.LogWarning(InvalidReferId);
            return "";
        }
        var payload = PayloadHelper.CreatePayload(payloadValue, meta);
        string json = CreateWsChatMessage(Id.GenerateShortGuid(), to, messageType, payload, referMsg, msgSubType, tid).ToJson();
        LogUtil.I?.Log("BuildMessageBody : " + json);
        return json;
    }

    /// <summary>
    /// The sender's own view of the message, stamped with the engine's UTC clock in ticks of 100
    /// nanoseconds and built without waiting for the server.
    /// </summary>
    private static ChatMessage LocalCopy(string id, string? to, MsgType messageType, Payload? payload, ChatMessage? referMsg)
    {
        string? tid = referMsg == null ? null : !string.IsNullOrWhiteSpace(referMsg.tid) ? referMsg.tid : referMsg.dbid;
        return CreateChatMessage(id, Core.GetUserId(), to, payload, messageType, Engine.Time.UtcNow.Ticks, null, tid, referMsg?.payload, null);
    }

    /// <summary>
    /// The thread id a reply carries on the wire: the quoted message's tid, or its dbid when the
    /// tid is missing or "0". An id that is not a decimal number is refused before anything is sent.
    /// </summary>
    internal static bool TryReferTid(ChatMessage? referMsg, out long tid)
    {
        // Stays 0 when there is no quoted message, or when the fallback dbid is null; both are
        // accepted.
        tid = 0;
        if (referMsg == null) return true;
        string? text = string.IsNullOrWhiteSpace(referMsg.tid) || referMsg.tid == "0" ? referMsg.dbid : referMsg.tid;
        if (text == null) return true;
        // With tid "0" and dbid "57" the result is 57. An empty dbid, "12a", " 12" or a number
        // beyond the range of long is refused. The invariant culture keeps the parse the same on
        // devices with other regional settings.
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out tid);
    }

    /// <summary>
    /// For callers that have not checked the quoted id: an unusable one throws FormatException
    /// here, where TryReferTid returns false.
    /// </summary>
    public static WsChatMessage<WsChatMessageContent> CreateWsChatMessage(string? messageID, string? to, MsgType messageType, Payload? payload, ChatMessage? referMsg, string? msgSubType)
    {
        if (!TryReferTid(referMsg, out long tid)) throw new FormatException(InvalidReferId);
        return CreateWsChatMessage(messageID, to, messageType, payload, referMsg, msgSubType, tid);
    }

    /// <summary>
    /// Expects a tid already taken from TryReferTid. Body and ReferMessage are JSON texts inside
    /// the JSON envelope, so a receiver has to parse twice. A missing payload is sent as the text
    /// "null" and a missing quoted message as an empty string.
    /// </summary>
    private static WsChatMessage<WsChatMessageContent> CreateWsChatMessage(string? messageID, string? to, MsgType messageType, Payload? payload, ChatMessage? referMsg, string? msgSubType, long tid) => new()
    {
        MessageId = messageID,
        Type = WsChatMessageType.Chat,
        Content = new WsChatMessageContent
        {
            ChatType = messageType,
            BundleId = CommonUtil.GetBundleId(),
            ReceiveJid = to,
            MessageSubType = msgSubType,
            SenderJid = SenderAddress,
            Tid = tid,
            Body = payload == null ? "null" : ChatJson.Serialize(payload),
            ReferMessage = referMsg == null ? "" : ChatJson.Serialize(referMsg.payload),
            ReferCharacterId = GetCharacterId(referMsg),
            Userdata = "",
            Subject = "",
            ext = "",
        },
    };

    /// <summary>
    /// Takes playerID from the JSON in the quoted message's meta. Missing or blank meta, malformed
    /// JSON and JSON that is not an object all give an empty string, so a bad meta in a quoted
    /// message does not stop the reply from being sent.
    /// </summary>
    public static string GetCharacterId(ChatMessage? referMsg)
    {
        string? meta = referMsg?.payload?.meta;
        if (string.IsNullOrWhiteSpace(meta)) return "";
        try
        {
            return MiniJSON.DeserializeOrThrow(meta) is Dictionary<string, object?> dict ? MiniJSON.SafeGetString(dict, "playerID") : "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// A null or empty messageID is replaced by a fresh id, so the message can be referred to by id
    /// in either case. dbid starts empty and the like counts at zero.
    /// </summary>
    public static ChatMessage CreateChatMessage(string? messageID, string? from, string? to, Payload? payload, MsgType messageType, long timeStamp, string? historyId, string? tid, Payload? referPayload, string? messageSubType) => new()
    {
        id = string.IsNullOrEmpty(messageID) ? Id.GenerateShortGuid() : messageID,
        from = from,
        to = to,
        payload = payload,
        messageType = messageType,
        timeStamp = timeStamp,
        historyId = historyId,
        tid = tid,
        referPayload = referPayload,
        messageSubType = messageSubType,
        dbid = "",
        likeNum = 0,
        unLikeNum = 0,
    };

    /// <summary>
    /// Sends without a reply handler: an answer finds nothing in the table. A failure is logged and
    /// not passed on to the caller.
    /// </summary>
    public static void SendMessage<T>(WsChatMessage<T> message) => Send(message);

    /// <summary>Sends an envelope; returns the connection it left on, 0 when it did not leave.</summary>
    private static int Send<T>(WsChatMessage<T> message)
    {
        try
        {
            // An error in building the JSON or in the transport becomes 0, the number that the
            // sweep of ended connections reads as "did not leave".
            return Transport.Send(message.ToJson());
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("WsChatManager SendMessage exception " + e.Message);
            return 0;
        }
    }

    /// <summary>Registers a reply handler under a fresh id (a repeated id is a fault of the table).</summary>
    internal static void Register(string id, Action<string> handler)
    {
        // The connection noted here is provisional; SendRequest overwrites it. Register has to
        // come before the send, or a quick answer could arrive with no handler in the table. Add
        // throws on an id that is already present.
        var pending = new PendingReply(handler, Transport.Connection);
        lock (sTableGate) newStanzaCallbacks.Add(id, pending);
    }

    /// <summary>Sends a request whose handler is registered under its id, noting the connection it left on.</summary>
    private static void SendRequest<T>(string id, WsChatMessage<T> envelope)
    {
        // Sent outside the lock, so the table stays usable while the transport works.
        int connection = Send(envelope);
        // The answer may already have come and removed the entry during the send; then there is
        // nothing left to note.
        lock (sTableGate)
            if (newStanzaCallbacks.TryGetValue(id, out var pending)) pending.Connection = connection;
    }

    /// <summary>
    /// Drops the handlers no answer can reach any more: of requests that did not leave, and of connections that
    /// have ended (a reply comes on the connection its request left on). Runs at every connection outcome.
    /// </summary>
    private static void DropRepliesOfEndedConnections()
    {
        // With connection 3 live, entries noted with 0 or 2 go and those with 3 stay. Dropped
        // handlers are not run; a caller inside Await ends in its time-out.
        int live = Transport.Connection;
        lock (sTableGate)
        {
            // Collected first and removed afterwards, so the table is not changed while it is
            // being enumerated. The list is created only when there is something to drop.
            List<string>? ended = null;
            foreach (var (id, pending) in newStanzaCallbacks)
                if (pending.Connection == 0 || pending.Connection != live) (ended ??= new List<string>()).Add(id);
            if (ended == null) return;
            foreach (string id in ended) newStanzaCallbacks.Remove(id);
            LogUtil.I?.Log("ChatImpl dropped " + ended.Count.ToString(CultureInfo.InvariantCulture) + " reply handlers of ended connections");
        }
    }

    /// <summary>
    /// An id whose answer has already come is simply not found, so the call then does nothing.
    /// </summary>
    internal static void Unregister(string id)
    {
        lock (sTableGate) newStanzaCallbacks.Remove(id);
    }

    internal static int PendingReplies { get { lock (sTableGate) return newStanzaCallbacks.Count; } }

    /// <summary>A request of the given kind whose reply runs the handler; no time-out.</summary>
    internal static void Request<T>(WsChatMessageType type, T content, Action<string> handler)
    {
        string id = Id.GenerateShortGuid();
        // Register, then send. The handler runs at most once, because the lookup removes it.
        Register(id, handler);
        SendRequest(id, new WsChatMessage<T> { Type = type, MessageId = id, Content = content });
    }

    /// <summary>A request answered by the first of its reply and the <see cref="ApiReqTimeout"/> delay.</summary>
    internal static Task<Reply<TR>> RequestAsync<T, TR>(WsChatMessageType type, T content, Func<string, Reply<TR>> handler)
    {
        // The handler turns the raw frame into the typed reply. On a time-out it is not run, and
        // Await builds the reply itself.
        string id = Id.GenerateShortGuid();
        return Await(id, new WsChatMessage<T> { Type = type, MessageId = id, Content = content }, handler, null);
    }

    /// <summary>
    /// Ends with the handler's reply or with TimeOut, whichever is first. afterSend runs once the
    /// envelope has been handed over, whether or not it left.
    /// </summary>
    private static async Task<Reply<TR>> Await<T, TR>(string id, WsChatMessage<T> envelope, Func<string, Reply<TR>> handler, Action? afterSend)
    {
        var answer = EngineTask.CreateCompletionSource<Reply<TR>>();
        // Started before the send, so the time spent sending counts too. Dividing by 1000.0 keeps
        // fractions: 1500 ms gives 1.5 seconds. A later change of ApiReqTimeout does not affect a
        // request already waiting.
        var delay = EngineTask.Delay(ApiReqTimeout / 1000.0, true);
        // If the handler throws, InvokeStanzaCallbacks logs it and this task stays open, so the
        // caller gets the time-out reply.
        Register(id, frame => answer.TrySetResult(handler(frame)));
        SendRequest(id, envelope);
        afterSend?.Invoke();
        var first = await Task.WhenAny(answer.Task, delay).ConfigureAwait(true);
        // The second test covers an answer that completes just after the delay has won: it is
        // still returned instead of a time-out.
        if (first != answer.Task && !answer.Task.IsCompleted)
        {
            // Removed so that a late answer finds no handler. TimeOut says only that no answer
            // came in time; the server may still have acted on the request.
            Unregister(id);
            return new Reply<TR>(false, OrvCodes.TimeOut, "request timeout.");
        }
        return await answer.Task.ConfigureAwait(true);
    }

    /// <summary>
    /// The kind is handled first and the reply handler afterwards. Kinds without a case, such as
    /// ChatAck, go straight on to the lookup. An UnKnown frame returns early: it neither updates
    /// the heartbeat time nor reaches a reply handler.
    /// </summary>
    public static void OnReceiveStanza(string? frame)
    {
        LogUtil.I?.Log("=>WsChatManager OnReceiveStanza data:" + frame);
        var (kind, msgId) = WsChatMessage<string>.GetMessageTypeWithJson(frame);
        switch (kind)
        {
            case WsChatMessageType.Chat: OnReceiveMessage(frame); break;
            case WsChatMessageType.Ping: OnReceivePing(frame); break;
            case WsChatMessageType.Notify: OnReceiveNotify(frame); break;
            case WsChatMessageType.StickyAnnouncementChanged: OnReceiveAnnouncementChanged(frame); break;
            case WsChatMessageType.NotifyDeleteLocalPrivateChat: DeleteDatabaseFile(); break;
            case WsChatMessageType.SyncPrivateHistory: TakeSyncReply(msgId, frame); break;
            case WsChatMessageType.NotifyMuteStatusChanged: NotifyMuteStateChanged(frame); break;
            case WsChatMessageType.NotifyLikeOrUnlikeChanged: NotifyLikeOrUnlikeChanged(frame); break;
            case WsChatMessageType.UnKnown:
                LogUtil.I?.Log("=>WsChatManager OnReceiveStanza UnKnown type,message : " + frame);
                return;
        }
        // Any frame of a known kind counts as a sign of life for the heartbeat, not just the
        // answer to a ping.
        HeartBeat.instance.ReceiveStanzaUtcTime = CommonUtil.Instance.CurrentTimeMillis();
        InvokeStanzaCallbacks(frame, msgId);
    }

    public static void InvokeStanzaCallbacks(string? frame, string? msgId)
    {
        if (string.IsNullOrEmpty(msgId))
        {
            LogUtil.I?.Log("=>WsChatManager InvokeStanzaCallbacks...id is null or empty");
            return;
        }
        // The answer ends the request: its handler leaves the table (a repeated answer finds nothing).
        PendingReply? pending;
        // Lookup and removal are one step under the lock, so a repeated frame cannot run the same
        // handler twice. The handler then runs outside it and may send new requests.
        lock (sTableGate) newStanzaCallbacks.Remove(msgId, out pending);
        if (pending == null) return;
        // An exception in a handler ends here, so it does not reach the code that delivers the
        // frames.
        try
        {
            pending.Handler(frame ?? "");
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "=>WsChatManager InvokeStanzaCallbacks...Exception:{0}, message : {1}", e.Message, frame));
        }
    }

    /// <summary>
    /// A null frame is parsed as the JSON text "null" and ends at the null check. An accepted
    /// message goes to the session list and then to the game. Of the error codes only 405 is
    /// reported, through the mute callback; others are passed over in silence.
    /// </summary>
    public static void OnReceiveMessage(string? frame)
    {
        try
        {
            var envelope = WsChatMessage<WsChatMessageContent>.FromJson(frame ?? "null");
            if (envelope?.Result == null)
            {
                LogUtil.I?.Log("OnReceiveMessage message is null");
                return;
            }
            if (envelope.Success)
            {
                var message = ChatMessage.CreateChatMessage(envelope.Result, Core.GetUserId());
                // Private messages are stored in the form they had on the wire, not as the
                // converted message.
                if (message.messageType == MsgType.PeerToPeer) KeepReceivedPrivateMessage(envelope.Result);
                UpdateSessionList(message);
                Handler?.OnReceiveMessage(message);
            }
            else if (envelope.ErrorCode == 405)
            {
                // The frame is not matched to a message sent earlier, so the game gets an empty
                // ChatMessage with the error text.
                Handler?.OnSendMessageFailedWithMute(new ChatMessage(), envelope.ErrorMsg, null);
            }
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("WsChatManager OnReceiveNewMessage message exception " + e.Message);
        }
    }

    /// <summary>
    /// Treats an inbound ping as the answer to an own heartbeat: if its id is among the fired ones,
    /// it is taken off. An id that was not fired is left alone, and no frame is sent back.
    /// </summary>
    public static void OnReceivePing(string? frame)
    {
        if (string.IsNullOrEmpty(frame))
        {
            LogUtil.I?.Log("WsChatManager OnReceivePing...ping is null");
            return;
        }
        try
        {
            var pong = WsChatMessage<string>.FromJson(frame);
            string? id = pong?.MessageId;
            if (!string.IsNullOrWhiteSpace(id) && HeartBeat.instance.IsFired(id)) HeartBeat.instance.RemoveHeartBeatFiredId(id);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("WsChatManager OnReceivePing...Exception:" + e.Message);
        }
    }

    /// <summary>
    /// Parses first, then turns the payload into an event: a chat payload into the chat
    /// notification, a mail payload into the event of its message_type. Other payload types and
    /// mail types without a case fire nothing.
    /// </summary>
    public static void OnReceiveNotify(string? frame)
    {
        WsChatMessage<WsNotifyResult>? envelope;
        try
        {
            envelope = WsChatMessage<WsNotifyResult>.FromJson(frame ?? "null");
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("WsChatManager OnReceiveNotify...Exception:" + e.Message);
            return;
        }
        var payload = envelope?.Result?.Content;
        if (payload == null)
        {
            LogUtil.I?.Log("WsChatManager OnReceiveNotify message is null,json is " + frame);
            return;
        }
        try
        {
            var hub = V3SDKManager.Instance;
            if (payload.payloadTypeInEnum == PayloadType.ChatType)
            {
                hub.FireEvent("ORV.ChatUI.Notification", new object?[] { payload });
                return;
            }
            if (payload.payloadTypeInEnum != PayloadType.MailType) return;
            // The exception is caught below, so a mail notification without its announcement is
            // only logged.
            var mail = payload.mailAnnouncePayloadValue ?? throw new InvalidOperationException("mail notification without announcement");
            switch (mail.message_type)
            {
                case MailAnnounceMessageType.MESSAGE_TYPE_MAIL_NEW_MAIL_TO_USER: hub.FireEvent(V3SDKManager.V3EventType.RefreshMail, new object?[] { payload }); break;
                case MailAnnounceMessageType.MESSAGE_TYPE_MAIL_NEW_MAIL_TO_GROUP:
                    // Unlike the other mail events, this one carries a list and not the payload.
                    // Listeners depend on its order: group id first, group type second.
                    hub.FireEvent(V3SDKManager.V3EventType.NewMailToGroup, new object?[] { new List<long> { mail.need_copy_mail_group_id, mail.need_copy_mail_group_type } });
                    break;
                case MailAnnounceMessageType.MESSAGE_TYPE_MAIL_GROUP_MEMBER_LEAVE: hub.FireEvent(V3SDKManager.V3EventType.GroupMemberLeave, new object?[] { payload }); break;
                case MailAnnounceMessageType.MESSAGE_TYPE_MAIL_GROUP_MEMBER_ADD: hub.FireEvent(V3SDKManager.V3EventType.GroupMemberAdd, new object?[] { payload }); break;
                case MailAnnounceMessageType.MESSAGE_TYPE_MAIL_STATUS_CHANGE: hub.FireEvent(V3SDKManager.V3EventType.MailStatusChange, new object?[] { payload }); break;
            }
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("WsChatManager OnReceiveNotify...Exception:" + e.Message);
        }
    }

    /// <summary>
    /// Cuts the address at its first slash: "u1@host/phone" gives "u1@host". Without a slash it
    /// comes back whole, and null or blank input is returned as it is.
    /// </summary>
    public static string? GetBareID(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return address;
        int slash = address.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? address : address.Substring(0, slash);
    }

    /// <summary>
    /// Clears replies, game handler, login flag, sessions and history. It does not itself reset the
    /// time-out, the save path or IsInitialised.
    /// </summary>
    internal static void ResetState()
    {
        clearEnv();
        GlobalValues.externalChatHandler = null;
        InternalChatHandler.isLogin = false;
        ResetSessionsForTests();
        ResetHistoryForTests();
    }
}
