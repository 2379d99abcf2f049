/*
 * Fronts the chat engine for the game: calls go on to ChatImplement, many of them only after a
 * check that the service is open and the engine initialised. A refused callback-style call logs a
 * warning and reports through the matching handler method, whereas a refused task-style call
 * returns a failed reply and leaves the handler alone. The constructor initialises the engine, and
 * Login then gathers the server, identity and token from the SDK's shared objects. Since the
 * engine is reached through static members, separate ChatClient objects work on the same chat
 * connection.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using ORV.Utils;
using Engine;

namespace ORV.Chat;

/// <summary>
/// The game's chat API. It holds no state: it checks that the chat service is open for this game,
/// builds the login address and forwards to the engine. The service switch is read at every call.
/// </summary>
public sealed class ChatClient
{
    /// <summary>
    /// Shared by the log, the handler callbacks and the failed replies, so a game may see this text
    /// by any of the three routes.
    /// </summary>
    public const string NotOpened = "sdk chat service isn't opened";
    public const string NotSupported = "websocket json chat not support this method";

    public ChatClient(IChatClientHandler? handler, string? savePath, bool enableChatInternalLog = false, bool autoReconnect = true, int heartbeat = 15, int apiTimeout = 15)
    {
        // With the service closed the object is still created, but the engine is not initialised
        // by it. This class calls Init nowhere else, so if the switch opens later a new ChatClient
        // is what initialises it.
        if (!Opened)
        {
            Refuse();
            return;
        }
        ChatImplement.Init(handler, savePath, heartbeat, apiTimeout, autoReconnect);
    }

    /// <summary>Open only while the service switch is on and the engine was initialised.</summary>
    private static bool Opened => V3SDKManager.Instance.ServiceStatus.ChatServiceOpened;

    /// <summary>
    /// Two separate conditions: the switch can close after a successful Init, and it can be open
    /// before any Init. Both are read afresh at each call.
    /// </summary>
    private static bool Usable => Opened && ChatImplement.IsInitialised;

    /// <summary>
    /// This is the relay, not the game's object. A refusal reported through it therefore takes the
    /// same path as an engine outcome: a refused Login also sets InternalChatHandler.isLogin to
    /// false and fires the login event.
    /// </summary>
    private static IChatClientHandler? Handler => GlobalValues.chatClientHandler;

    private static void Refuse() => LogUtil.I?.LogWarning(NotOpened);

    /// <summary>
    /// Takes a delegate rather than a task so that a refused call never starts the engine's work.
    /// The refusal comes back as an already completed task whose reply carries OrvCodes.Failure and
    /// NotOpened; nothing is thrown and no handler is called.
    /// </summary>
    private static Task<Reply<T>> Guarded<T>(Func<Task<Reply<T>>> call)
    {
        if (Usable) return call();
        Refuse();
        return Task.FromResult(new Reply<T>(false, OrvCodes.Failure, NotOpened));
    }

    /// <summary>
    /// Checks the inputs in a fixed order: service, server entry, port, game id, character id,
    /// token. The first one missing ends the attempt with a single OnLogin(false, ...) naming it,
    /// and the engine is reached only when all have passed.
    /// </summary>
    public void Login(int loginTime = 15)
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnLogin(false, NotOpened);
            return;
        }
        var server = Names.SharedInstance.GetChatServer();
        if (server == null || !server.ContainsKey("host") || !server.ContainsKey("https_port"))
        {
            Handler?.OnLogin(false, "serverurl error");
            return;
        }
        string? host = server["host"] as string;
        string? portText = MiniJSON.ToText(server["https_port"]);
        // NumberStyles.None admits digits alone: "5222" gives 5222, while "+5222", " 5222", an
        // empty or null text and a number too large for an int all end as "serverurl error".
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port))
        {
            Handler?.OnLogin(false, "serverurl error");
            return;
        }
        string? gameId = V3SDKManager.Instance.appInfo?.GameId;
        if (string.IsNullOrEmpty(gameId)) { Handler?.OnLogin(false, "gameid error"); return; }
        string? characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        if (string.IsNullOrEmpty(characterId)) { Handler?.OnLogin(false, "characterId error"); return; }
        string token = GlobalUtil.sCharacterJwtToken;
        // The character's token is handed to the engine in the password's place, which is why its
        // absence is reported as "password error".
        if (string.IsNullOrEmpty(token)) { Handler?.OnLogin(false, "password error"); return; }
        ChatImplement.Login(UserJid(gameId, characterId), token, host, port, loginTime);
    }

    internal static string UserJid(string gameId, string characterId) => "gateway2|" + gameId + "|" + characterId + "@" + ChatSettings.ChatDomain;

    public void ReConnect()
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnReLogin(false, NotOpened);
            return;
        }
        // The task is not awaited: this method returns before the outcome of the connection is
        // known, and the caller gets no result from it.
        ChatImplement.Connect(ConnectionMgr.ReconnectType.None, true).Forget();
    }

    /// <summary>
    /// Doesn't look at the service switch, so an existing connection can still be closed after the
    /// service was switched off. The history synchronisation is ended first, even when the engine
    /// was never initialised.
    /// </summary>
    public void Disconnect()
    {
        ChatImplement.EndPrivateHistorySync();
        if (ChatImplement.IsInitialised) ChatImplement.Disconnect();
    }

    /// <summary>Leaves chat; the history store closes once its queued statements ran (the run's end waits for them).</summary>
    public void QuitChat()
    {
        // Disconnect comes first, so the synchronisation has been told to end and the connection
        // to close before the manager and then the history are quit.
        Disconnect();
        ConnectionMgr.instance.Quit();
        ChatImplement.QuitPrivateHistory();
    }

    public bool IsOnline() => ConnectionMgr.IsOnline;

    /// <summary>
    /// Update and OnApplicationPause have empty bodies, so calling them or leaving them out changes
    /// nothing in chat.
    /// </summary>
    public void Update() { }

    public void OnApplicationPause(bool focus) { }

    public void SetSessionCacheEnable(bool enable) => ChatImplement.SetSessionCacheEnable(enable);

    /// <summary>
    /// On refusal the game gets both an empty string and OnSendMessageFailed with a blank
    /// ChatMessage. That message carries none of the arguments, so the callback can't be matched to
    /// a particular send; the returned "" can.
    /// </summary>
    public string SendMessage(string? to, MsgType messageType, PayloadValueBase? payloadValue, string? meta, ChatMessage? referMsg = null, string? msgSubType = null)
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnSendMessageFailed(new ChatMessage(), NotOpened);
            return "";
        }
        return ChatImplement.SendMessage(to, messageType, payloadValue, meta, referMsg, msgSubType);
    }

    /// <summary>
    /// Unlike SendMessage, a refusal is told only in the reply; OnSendMessageFailed is not called
    /// for it here.
    /// </summary>
    public Task<Reply<ChatMessage>> SendMessageAsync(string? to, MsgType messageType, PayloadValueBase? payloadValue, string? meta, ChatMessage? referMsg = null, string? msgSubType = null) =>
        Guarded(() => ChatImplement.SendMessageAsync(to, messageType, payloadValue, meta, referMsg, msgSubType));

    public string BuildMessageBody(string? to, MsgType messageType, PayloadValueBase? payloadValue, string? meta, ChatMessage? referMsg = null, string? msgSubType = null)
    {
        // A null payload and a closed service share one warning and the result "". The payload
        // type in the warning tells them apart: it is empty when the payload was null.
        if (payloadValue == null || !Usable)
        {
            LogUtil.I?.LogWarning("sdk chat service isn't opened or payload is null, payload=" + (payloadValue?.payloadTypeInString ?? ""));
            return "";
        }
        return ChatImplement.BuildMessageBody(to, messageType, payloadValue, meta, referMsg, msgSubType);
    }

    /// <summary>
    /// This method and the payload builders below skip the service check, so messages and payloads
    /// can be put together before chat is open or initialised.
    /// </summary>
    public ChatMessage CreateChatMessage(string? messageID, string? from, string? to, Payload? payload, MsgType messageType, long timeStamp, string? historyId, string? tid = "", Payload? referPayload = null) =>
        ChatImplement.CreateChatMessage(messageID, from, to, payload, messageType, timeStamp, historyId, tid, referPayload, null);

    public Payload? CreatePayload(PayloadValueBase? payloadValue, string? meta = null) => PayloadHelper.CreatePayload(payloadValue, meta);
    public TextPayloadVal CreateTextPayloadValue(string? content, Dictionary<string, string>? contentTranslated = null) => PayloadHelper.CreateTextPayloadValue(content, contentTranslated);
    public TextPayloadVal CreateTextPayloadValue(string? content, string? sourceLanguage, Dictionary<string, string>? contentTranslated = null) => PayloadHelper.CreateTextPayloadValue(content, sourceLanguage, contentTranslated);
    public ImagePayloadVal CreateImagePayloadValue(string? mediaUrl, string? title = null, Dictionary<string, string>? titleTranslated = null) => PayloadHelper.CreateImagePayloadValue(mediaUrl, title, titleTranslated);
    public AudioPayloadVal CreateAudioPayloadValue(string? mediaUrl, Dictionary<string, string>? mediaUrlTranslated = null, string? content = null, Dictionary<string, string>? contentTranslated = null) => PayloadHelper.CreateAudioPayloadValue(mediaUrl, mediaUrlTranslated, content, contentTranslated);
    public VideoPayloadVal CreateVideoPayloadValue(string? mediaUrl) => PayloadHelper.CreateVideoPayloadValue(mediaUrl);
    public UserDefinedPayloadVal CreateUserDefinedPayloadValue(string? data, NeedFilterContent? needFilterContent = null) => PayloadHelper.CreateUserDefinedPayloadValue(data, needFilterContent);

    /// <summary>
    /// Static, so it can be called with no ChatClient at hand; the check on IsInitialised covers
    /// the case where none was ever constructed. EnterMucRoom is the instance form of the same
    /// call.
    /// </summary>
    public static void EnterRoom(string? roomId, string? password = "")
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnEnterMucRoom(roomId, false, NotOpened);
            return;
        }
        ChatImplement.EnterRoom(roomId, password);
    }

    public void EnterMucRoom(string? roomID, string? password = "") => EnterRoom(roomID, password);

    public Task<Reply<RoomOptResult>> EnterRoomAsync(string? roomId, string? password = "") => Guarded(() => ChatImplement.EnterRoomAsync(roomId, password));

    public static void LeaveRoom(string? roomId)
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnLeaveMucRoom(roomId, false, NotOpened);
            return;
        }
        ChatImplement.LeaveRoom(roomId);
    }

    public void LeaveMucRoom(string? roomID) => LeaveRoom(roomID);

    public Task<Reply<RoomOptResult>> LeaveRoomAsync(string? roomId) => Guarded(() => ChatImplement.LeaveRoomAsync(roomId));

    /// <summary>
    /// Only a refusal reaches OnGetMucRoomMember from here. On an open service the call ends with
    /// the logged warning, so no member list should be awaited.
    /// </summary>
    public void GetMucRoomMember(string? roomID)
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnGetMucRoomMember(roomID, Array.Empty<MucRoomMemberInfo>(), false, NotOpened);
            return;
        }
        LogUtil.I?.LogWarning("websocket json chat, not support this method.");
    }

    public void GetHistoryMessageByTimeStamp(string? with, DateTime timeStamp, bool afterTimeStamp, int count)
    {
        if (!Usable)
        {
            Refuse();
            // The refusal passes an empty array, not null, so a handler may loop over the messages
            // before looking at the success flag.
            Handler?.OnHistoryMessage(with, Array.Empty<ChatMessage>(), false, NotOpened);
            return;
        }
        ChatImplement.GetHistoryMessage(with, timeStamp, afterTimeStamp, count);
    }

    public Task<Reply<ChatData>> GetHistoryMessageByDbIdAsync(string? with, string? dbid, bool afterDbId, int count) =>
        Guarded(() => ChatImplement.GetHistoryMessageByDbIdAsync(with, dbid, afterDbId, count));

    public void GetReferenceMessage(string? ownId, string? with, string? dbid, int offset, int count)
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnReferenceMessage(with, Array.Empty<ChatMessage>(), false, NotOpened);
            return;
        }
        ChatImplement.GetReferenceMessage(ownId, with, dbid, offset, count);
    }

    public Task<Reply<ChatData>> GetReferenceMessageAsync(string? ownId, string? with, string? dbid, int offset, int count) =>
        Guarded(() => ChatImplement.GetReferenceMessageAsync(ownId, with, dbid, offset, count));

    public void GetStickyAnnouncementMessage(string? with)
    {
        if (!Usable)
        {
            Refuse();
            Handler?.OnStickyAnnouncementMessage(with, new List<StickyAnnounceMsg>(), false, NotOpened);
            return;
        }
        ChatImplement.GetStickyAnnouncementMessage(with);
    }

    public Task<Reply<StickyAnnounceData>> GetStickyAnnouncementMessageAsync(string? with) => Guarded(() => ChatImplement.GetStickyAnnouncementMessageAsync(with));

    /// <summary>
    /// The callback forms of the stranger switch and of the like go straight to ChatImplement,
    /// while their task forms pass through Guarded. A NotOpened refusal from this class thus exists
    /// only for the task forms.
    /// </summary>
    public void GetStrangerSwitch() => ChatImplement.GetStrangerSwitch();

    public Task<Reply<StrangerSwitchData>> GetStrangerSwitchAsync() => Guarded(ChatImplement.GetStrangerSwitchAsync);

    public void SetStrangerSwitch(bool isOn) => ChatImplement.SetStrangerSwitch(isOn);

    public Task<Reply<StrangerSwitchData>> SetStrangerSwitchAsync(bool isOn) => Guarded(() => ChatImplement.SetStrangerSwitchAsync(isOn));

    public void SetMessageLikeOrUnlike(string? with, string? dbid, bool isLike, ChatCallbacks.SetMessageLikeOrUnlikeCallBack? callBack = null) =>
        ChatImplement.SetMessageLikeOrUnlike(with, dbid, isLike, callBack);

    public Task<Reply<MessageLikeResult>> SetMessageLikeOrUnlikeAsync(string? with, string? dbid, bool isLike) => Guarded(() => ChatImplement.SetMessageLikeOrUnlikeAsync(with, dbid, isLike));

    public Task<Reply<SessionNewMsgInfo>> GetNewChatMsgCountAsync(string? jid, string? dbid) => Guarded(() => ChatImplement.GetNewChatMsgCountAsync(jid, dbid));

    /// <summary>
    /// The session calls from here to DeleteSession are forwarded without Guarded, so the outcome
    /// on a closed service is decided by ChatImplement and not by the NotOpened reply.
    /// </summary>
    public Task<Reply<List<ChatSession>>> GetSessionsListAsync() => ChatImplement.GetSessionsListAsync();

    public Task<Reply<List<string>>> DeleteSessionAsync(List<string>? users) => ChatImplement.DeleteSessionAsync(users);

    /// <summary>
    /// The private and group lists come from one engine method and differ only in the message type
    /// passed. Either can be null, so check before looping.
    /// </summary>
    public Dictionary<string, SessionInfo>? GetPrivateSessionList() => ChatImplement.GetSessionList(MsgType.PeerToPeer);

    public Dictionary<string, SessionInfo>? GetGroupSessionList() => ChatImplement.GetSessionList(MsgType.PeerToGroup);

    public void UpdateMetaInSessionInfo(Dictionary<string, string>? sessionsToUpdate) => ChatImplement.UpdateMetaInSessionInfo(sessionsToUpdate);

    public void ClearLatestMessageInSession(string[]? sessionIds) => ChatImplement.ClearLatestMessageInSession(sessionIds);

    public void DeleteSession(string[]? sessionIds) => ChatImplement.DeleteSession(sessionIds);

    /// <summary>
    /// Completes at once without reading the service switch, so the reply says NotSupported even
    /// while chat is closed. The user lists passed to the methods below are not looked at, null
    /// included.
    /// </summary>
    private static Task<Reply<T>> Unsupported<T>() => Task.FromResult(new Reply<T>(false, OrvCodes.Failure, NotSupported));

    public Task<Reply<List<string>>> GetBlackedUsersAsync() => Unsupported<List<string>>();
    public Task<Reply<List<string>>> AddBlackUsersAsync(List<string>? users) => Unsupported<List<string>>();
    public Task<Reply<List<string>>> DeleteBlackUsersAsync(List<string>? users) => Unsupported<List<string>>();
    public Task<Reply<List<string>>> GetFriendsAsync() => Unsupported<List<string>>();
    public Task<Reply<List<string>>> AddFriendsAsync(List<string>? users) => Unsupported<List<string>>();
    public Task<Reply<List<string>>> DeleteFriendsAsync(List<string>? users) => Unsupported<List<string>>();
    public Task<Reply<string>> CleanBlackUsersAsync() => Unsupported<string>();
    public Task<Reply<string>> CleanFriendsAsync() => Unsupported<string>();
}
