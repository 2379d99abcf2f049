/*
 * Stands between the chat engine and the game's handler as a single shared instance, which
 * GlobalValues installs as the handler that ChatClient reports to. Each callback is passed on to
 * the external handler if one is set. Login, re-login and disconnection also update the shared
 * isLogin flag, and together with the room callbacks they fire an SDK event after the game's
 * handler has run. Single messages are copied before they are handed over; lists and arrays are
 * passed as they are.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;
using OrvMatrix.Xmpp.Client;

namespace ORV.Chat;

/// <summary>
/// Relays every engine outcome to the game's handler; login, re-login, disconnection and room
/// changes are also announced as named SDK events, and login outcomes go to the event log.
/// </summary>
internal sealed class InternalChatHandler : IChatClientHandler
{
    /// <summary>
    /// These values are the names the events are fired under. The class is internal, so listeners
    /// outside the assembly match them by text, and changing a value cuts them off without a
    /// compile error.
    /// </summary>
    public const string ChatHandlerOnLogin = "ChatHandlerOnLogin";
    public const string ChatHandlerOnReLogin = "ChatHandlerOnReLogin";
    public const string ChatHandlerOnEnterMucRoom = "ChatHandlerOnEnterMucRoom";
    public const string ChatHandlerOnLeaveMucRoom = "ChatHandlerOnLeaveMucRoom";
    public const string ChatHandlerOnReEnterMucRoom = "ChatHandlerOnReEnterMucRoom";
    public const string ChatHandlerOnDisconnect = "ChatHandlerOnDisconnect";

    public static readonly InternalChatHandler I = new();

    /// <summary>
    /// Holds the latest outcome of a login, re-login or disconnection, for all users of the
    /// assembly. It is set before the game's callback, so code run from that callback already finds
    /// the new value.
    /// </summary>
    public static bool isLogin;

    /// <summary>
    /// Read at each callback, so a handler set or replaced later takes effect from the next outcome
    /// on. While it is null only the game's call is skipped; flag, events and uploads still happen.
    /// </summary>
    private static IChatClientHandler? Game => GlobalValues.externalChatHandler;

    private static string Flag(bool value) => value ? "True" : "False";

    public void OnLogin(bool success, string message = "")
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "On orv chat login.success={0} message={1}", Flag(success), message));
        isLogin = success;
        Game?.OnLogin(success, message);
        // Listeners get the values by position: the success flag first, then the message. Keep
        // this order, as the array carries no names.
        V3SDKManager.Instance.FireEvent(ChatHandlerOnLogin, new object?[] { success, message });
        // The dollar sign is plain text, since this is a format string and not an interpolated
        // one: a success with message "ok" is uploaded as "On orv chat login.success=$True
        // message=ok".
        UploadLogUtil.Instance.UploadApiInvoke("chat_api_login", string.Format(CultureInfo.InvariantCulture, "On orv chat login.success=${0} message={1}", Flag(success), message), null, null);
    }

    public void OnReLogin(bool success, string message = "")
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "On orv chat reLogin.success={0} message={1}", Flag(success), message));
        // A failed re-login clears the flag, even if an earlier login had set it.
        isLogin = success;
        Game?.OnReLogin(success, message);
        V3SDKManager.Instance.FireEvent(ChatHandlerOnReLogin, new object?[] { success, message });
        UploadLogUtil.Instance.UploadApiInvoke("chat_api_relogin", string.Format(CultureInfo.InvariantCulture, "On orv chat reLogin.success=${0} message={1}", Flag(success), message), null, null);
    }

    public void OnDisconnect()
    {
        LogUtil.I?.Log("On orv chat disconnected.");
        isLogin = false;
        Game?.OnDisconnect();
        // Fired with an empty array rather than null, so a listener may read its length; there is
        // no success flag to pass. Unlike the two login callbacks, this one uploads nothing.
        V3SDKManager.Instance.FireEvent(ChatHandlerOnDisconnect, Array.Empty<object?>());
    }

    public void OnEnterMucRoom(string? roomID, bool success, string? errorMsg = "")
    {
        Game?.OnEnterMucRoom(roomID, success, errorMsg);
        // The three room events share one layout: room id, success, error text. None of them
        // touches isLogin, and the room id may be null.
        V3SDKManager.Instance.FireEvent(ChatHandlerOnEnterMucRoom, new object?[] { roomID, success, errorMsg });
    }

    public void OnReEnterMucRoom(string? roomID, bool success, string? errorMsg = "")
    {
        Game?.OnReEnterMucRoom(roomID, success, errorMsg);
        V3SDKManager.Instance.FireEvent(ChatHandlerOnReEnterMucRoom, new object?[] { roomID, success, errorMsg });
    }

    public void OnLeaveMucRoom(string? roomID, bool success, string? errorMsg = "")
    {
        Game?.OnLeaveMucRoom(roomID, success, errorMsg);
        V3SDKManager.Instance.FireEvent(ChatHandlerOnLeaveMucRoom, new object?[] { roomID, success, errorMsg });
    }

    /// <summary>
    /// The game gets its own copy, so replacing a field on it leaves the engine's message as it
    /// was. With no handler set, the null-conditional call skips its arguments too and no copy is
    /// made.
    /// </summary>
    public void OnSendMessageFailed(ChatMessage message, string? errorMsg) => Game?.OnSendMessageFailed(message.Copy(), errorMsg);
    public void OnSendMessageComplete(ChatMessage message) => Game?.OnSendMessageComplete(message.Copy());
    public void OnReceiveMessage(ChatMessage message) => Game?.OnReceiveMessage(message.Copy());
    public void OnGetMucRoomMember(string? roomID, MucRoomMemberInfo[] memberInfo, bool success, string? errorMsg = "") => Game?.OnGetMucRoomMember(roomID, memberInfo, success, errorMsg);
    /// <summary>
    /// The array goes through uncopied: the game holds the same one the caller passed, so changes
    /// to its slots are seen on both sides.
    /// </summary>
    public void OnHistoryMessage(string? with, ChatMessage[] messageList, bool success, string? errorMsg = "") => Game?.OnHistoryMessage(with, messageList, success, errorMsg);
    public void OnReferenceMessage(string? with, ChatMessage[] messageList, bool success, string? errorMsg = "") => Game?.OnReferenceMessage(with, messageList, success, errorMsg);
    public void OnStickyAnnouncementMessage(string? with, List<StickyAnnounceMsg> messageList, bool success, string? errorMsg = "") => Game?.OnStickyAnnouncementMessage(with, messageList, success, errorMsg);
    public void OnSessionUpdate(string[] sessionIDs) => Game?.OnSessionUpdate(sessionIDs);
    public void OnSessionListUpdate() => Game?.OnSessionListUpdate();
    public void OnSessionListInit(bool success, string? message = "") => Game?.OnSessionListInit(success, message);
    /// <summary>
    /// Both error variants copy the message as the plain failure does, but pass the error object on
    /// as received, null included.
    /// </summary>
    public void OnSendMessageFailedWithError(ChatMessage message, Error? error) => Game?.OnSendMessageFailedWithError(message.Copy(), error);
    public void OnSendMessageFailedWithMute(ChatMessage message, string? errorMessage, Error? error) => Game?.OnSendMessageFailedWithMute(message.Copy(), errorMessage, error);
    public void OnActiveBlackList(bool hasBlackList, bool activedBlackList, string? message) => Game?.OnActiveBlackList(hasBlackList, activedBlackList, message);
    public void OnGetBlackListCallBack(bool hasBlackList, List<string>? characterList, string? message) => Game?.OnGetBlackListCallBack(hasBlackList, characterList, message);
    public void OnSetBlackListCallBack(bool success, List<string>? characterList, string? message) => Game?.OnSetBlackListCallBack(success, characterList, message);
    public void OnGetStrangerSwitchCallBack(bool success, bool isOn, string? message) => Game?.OnGetStrangerSwitchCallBack(success, isOn, message);
    public void OnSetStrangerSwitchCallBack(bool success, bool isOn, string? message) => Game?.OnSetStrangerSwitchCallBack(success, isOn, message);
    public void OnMessageLikeChangedCallBack(string? dbid, long likeNum, long unlikeNum) => Game?.OnMessageLikeChangedCallBack(dbid, likeNum, unlikeNum);
    public void OnMuteStateCallBack(bool isMuted, long startTime, long endTime) => Game?.OnMuteStateCallBack(isMuted, startTime, endTime);
    public void OnPrivateMessageSyncComplete(bool success, string? msg, List<SessionNewMsgInfo>? newMsgInfos) => Game?.OnPrivateMessageSyncComplete(success, msg, newMsgInfos);
}
