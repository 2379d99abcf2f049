/*
 * Sends presence requests to join and leave chat rooms, once with callbacks to the game's handler
 * and once as awaitable replies. The callback forms go through Request and have no time-out, while
 * the async forms go through RequestAsync and end in a reply even if the server stays silent. Both
 * read the room from the server's answer and not from the argument, and RoomReply does this for
 * the async pair.
 */
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Joining and leaving rooms; a join adds the room to the session list.</summary>
internal static partial class ChatImplement
{
    public const string OfflineText = "chat is offline, please try again later.";

    /// <summary>
    /// While offline this only logs. EnterMucRoom called directly also reports the failed join to
    /// the game.
    /// </summary>
    public static void EnterRoom(string? roomId, string? password)
    {
        if (!ConnectionMgr.IsOnline)
        {
            LogUtil.I?.Log("聊天客没有登录");
            return;
        }
        EnterMucRoom(roomId, password);
    }

    /// <summary>The password is accepted and never sent: the request has no field for it.</summary>
    public static void EnterMucRoom(string? roomID, string? password)
    {
        if (!ConnectionMgr.IsOnline)
        {
            LogUtil.I?.LogWarning(OfflineText);
            Handler?.OnEnterMucRoom(roomID, false, OfflineText);
            return;
        }
        Request(WsChatMessageType.Presence, new WsPresenceMessage { MucJid = roomID }, frame =>
        {
            var reply = WsChatMessage<WsPresenceMessageResult>.FromJson(frame);
            if (reply == null)
            {
                LogUtil.I?.Log("WsChatManager EnterMucRoom error,result is null");
                return;
            }
            // A reply that names no room ends here with a log line: there is nothing to list and
            // no callback is made.
            string? room = reply.Result?.MucJid;
            if (string.IsNullOrEmpty(room))
            {
                LogUtil.I?.Log("WsChatManager EnterMucRoom error,roomId is null or empty");
                return;
            }
            UpdateSessionList(room);
            Handler?.OnEnterMucRoom(room, reply.Success, reply.ErrorMsg ?? "");
        });
    }

    public static void LeaveRoom(string? roomId)
    {
        if (!ConnectionMgr.IsOnline)
        {
            LogUtil.I?.Log("聊天客没有登录");
            return;
        }
        // The session goes before the server has answered the leave. The null test comes first
        // because ContainsKey throws on a null key.
        if (roomId != null && sessionList != null && sessionList.ContainsKey(roomId)) DeleteSession(new[] { roomId });
        LeaveMucRoom(roomId);
    }

    /// <summary>
    /// Has no online check of its own. If the request does not leave, its handler waits in the
    /// table until the next connection outcome drops it.
    /// </summary>
    public static void LeaveMucRoom(string? roomID)
    {
        Request(WsChatMessageType.UnPresence, new WsPresenceMessage { MucJid = roomID }, frame =>
        {
            var reply = WsChatMessage<WsPresenceMessageResult>.FromJson(frame);
            if (reply == null)
            {
                LogUtil.I?.Log("WsChatManager LeaveMucRoom error,result is null");
                return;
            }
            string? room = reply.Result?.MucJid;
            // Only logged; unlike in a join, the callback still runs.
            if (string.IsNullOrEmpty(room)) LogUtil.I?.Log("WsChatManager LeaveMucRoom error,roomId is null or empty");
            Handler?.OnLeaveMucRoom(room, reply.Success, "");
        });
    }

    /// <summary>
    /// Offline gives a finished failure at once instead of a wait for the time-out. The password is
    /// not sent here either.
    /// </summary>
    public static System.Threading.Tasks.Task<Reply<RoomOptResult>> EnterRoomAsync(string? roomID, string? password)
    {
        if (!ConnectionMgr.IsOnline)
        {
            LogUtil.I?.LogWarning(OfflineText);
            return System.Threading.Tasks.Task.FromResult(new Reply<RoomOptResult>(false, OrvCodes.Failure, OfflineText));
        }
        return RequestAsync(WsChatMessageType.Presence, new WsPresenceMessage { MucJid = roomID }, frame =>
        {
            LogUtil.I?.Log("WsChatManager EnterMucRoom callback, rJson:" + frame);
            var reply = RoomReply(frame, out var room);
            if (!string.IsNullOrWhiteSpace(room)) UpdateSessionList(room);
            return reply;
        });
    }

    /// <summary>Sent also while offline; it then ends in the time-out answer.</summary>
    public static System.Threading.Tasks.Task<Reply<RoomOptResult>> LeaveRoomAsync(string? roomID) =>
        RequestAsync(WsChatMessageType.UnPresence, new WsPresenceMessage { MucJid = roomID }, frame =>
        {
            LogUtil.I?.Log("WsChatManager LeaveMucRoom callback, rJson:" + frame);
            return RoomReply(frame, out _);
        });

    /// <summary>
    /// The outer success is true whenever an answer came; the code and the data tell how it went.
    /// Success with room "r1" gives code Success. Success without a room gives code Failure while
    /// data.success is true. A frame that parses to null gives Failure and false.
    /// </summary>
    private static Reply<RoomOptResult> RoomReply(string frame, out string? room)
    {
        var reply = WsChatMessage<WsPresenceMessageResult>.FromJson(frame);
        room = reply?.Result?.MucJid;
        bool ok = reply?.Success ?? false;
        int code = ok && !string.IsNullOrWhiteSpace(room) ? OrvCodes.Success : OrvCodes.Failure;
        return new Reply<RoomOptResult>(true, code, reply?.ErrorMsg).SetData(new RoomOptResult { roomId = room, success = ok, errMsg = reply?.ErrorMsg });
    }

    /// <summary>
    /// The login user name serves as nickname, with no difference between rooms.
    /// </summary>
    public static string? GetSelfNickNameInMucRoom() => Core.GetUserName();

    public static void GetMucRoomMember(string? roomID) { }
}
