/*
 * Gives each callback of IChatClientHandler a virtual body, so that a game's handler overrides
 * just the outcomes it cares about. Apart from the login callback, which writes a log line, the
 * bodies are empty. The class keeps no state, and an override need not call its base. A callback
 * added to the interface needs a body here too, or this class no longer compiles.
 */
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;
using OrvMatrix.Xmpp.Client;

namespace ORV.Chat;

/// <summary>A do-nothing handler for the game to derive from.</summary>
public class BaseChatClientHandler : IChatClientHandler
{
    /// <summary>
    /// A login outcome leaves a trace even when the game overrides nothing: success with an empty
    /// message logs "BaseChatClientHandler OnLogin called: True, msg:". An override that doesn't
    /// call the base drops this line.
    /// </summary>
    public virtual void OnLogin(bool success, string message = "") =>
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "BaseChatClientHandler OnLogin called: {0}, msg:{1}", success, message));
    /// <summary>
    /// Default arguments are taken from the declared type of the reference at the call, not from
    /// the override that runs, so keep them equal to those in the interface.
    /// </summary>
    public virtual void OnReLogin(bool success, string message = "") { }
    public virtual void OnDisconnect() { }
    public virtual void OnSendMessageFailed(ChatMessage message, string? errorMsg) { }
    public virtual void OnSendMessageComplete(ChatMessage message) { }
    public virtual void OnReceiveMessage(ChatMessage message) { }
    public virtual void OnEnterMucRoom(string? roomID, bool success, string? errorMsg = "") { }
    public virtual void OnReEnterMucRoom(string? roomID, bool success, string? errorMsg = "") { }
    public virtual void OnLeaveMucRoom(string? roomID, bool success, string? errorMsg = "") { }
    public virtual void OnGetMucRoomMember(string? roomID, MucRoomMemberInfo[] memberInfo, bool success, string? errorMsg = "") { }
    public virtual void OnHistoryMessage(string? with, ChatMessage[] messageList, bool success, string? errorMsg = "") { }
    public virtual void OnReferenceMessage(string? with, ChatMessage[] messageList, bool success, string? errorMsg = "") { }
    public virtual void OnStickyAnnouncementMessage(string? with, List<StickyAnnounceMsg> messageList, bool success, string? errorMsg = "") { }
    public virtual void OnSessionUpdate(string[] sessionIDs) { }
    public virtual void OnSessionListUpdate() { }
    public virtual void OnSessionListInit(bool success, string? message = "") { }
    public virtual void OnSendMessageFailedWithError(ChatMessage message, Error? error) { }
    public virtual void OnSendMessageFailedWithMute(ChatMessage message, string? errorMessage, Error? error) { }
    public virtual void OnActiveBlackList(bool hasBlackList, bool activedBlackList, string? message) { }
    public virtual void OnGetBlackListCallBack(bool hasBlackList, List<string>? characterList, string? message) { }
    public virtual void OnSetBlackListCallBack(bool success, List<string>? characterList, string? message) { }
    public virtual void OnGetStrangerSwitchCallBack(bool success, bool isOn, string? message) { }
    public virtual void OnSetStrangerSwitchCallBack(bool success, bool isOn, string? message) { }
    public virtual void OnMessageLikeChangedCallBack(string? dbid, long likeNum, long unlikeNum) { }
    public virtual void OnMuteStateCallBack(bool isMuted, long startTime, long endTime) { }
    public virtual void OnPrivateMessageSyncComplete(bool success, string? msg, List<SessionNewMsgInfo>? newMsgInfos) { }
}
