/*
 * Sets the contract between the chat engine and whoever listens to it. InternalChatHandler
 * implements it to pass outcomes on, and BaseChatClientHandler implements it with overridable
 * bodies for games. A changed signature must be changed in both, and in any game class that
 * implements the interface directly. Results come as a success flag with a message, next to the
 * data.
 */
using System.Collections.Generic;
using OrvMatrix.Xmpp.Client;

namespace ORV.Chat;

/// <summary>The game's chat callbacks; the engine calls them only through the relay.</summary>
public interface IChatClientHandler
{
    /// <summary>
    /// The default message applies to calls made through this interface type, whatever default an
    /// implementing class declares.
    /// </summary>
    void OnLogin(bool success, string message = "");
    void OnReLogin(bool success, string message = "");
    void OnDisconnect();
    void OnSendMessageFailed(ChatMessage message, string? errorMsg);
    void OnSendMessageComplete(ChatMessage message);
    void OnReceiveMessage(ChatMessage message);
    void OnEnterMucRoom(string? roomID, bool success, string? errorMsg = "");
    void OnReEnterMucRoom(string? roomID, bool success, string? errorMsg = "");
    void OnLeaveMucRoom(string? roomID, bool success, string? errorMsg = "");
    /// <summary>
    /// When ChatClient refuses the request, success is false and the array is empty rather than
    /// null; the history and reference callbacks below follow the same rule.
    /// </summary>
    void OnGetMucRoomMember(string? roomID, MucRoomMemberInfo[] memberInfo, bool success, string? errorMsg = "");
    void OnHistoryMessage(string? with, ChatMessage[] messageList, bool success, string? errorMsg = "");
    void OnReferenceMessage(string? with, ChatMessage[] messageList, bool success, string? errorMsg = "");
    void OnStickyAnnouncementMessage(string? with, List<StickyAnnounceMsg> messageList, bool success, string? errorMsg = "");
    void OnSessionUpdate(string[] sessionIDs);
    void OnSessionListUpdate();
    void OnSessionListInit(bool success, string? message = "");
    void OnSendMessageFailedWithError(ChatMessage message, Error? error);
    void OnSendMessageFailedWithMute(ChatMessage message, string? errorMessage, Error? error);
    void OnActiveBlackList(bool hasBlackList, bool activedBlackList, string? message);
    void OnGetBlackListCallBack(bool hasBlackList, List<string>? characterList, string? message);
    void OnSetBlackListCallBack(bool success, List<string>? characterList, string? message);
    void OnGetStrangerSwitchCallBack(bool success, bool isOn, string? message);
    void OnSetStrangerSwitchCallBack(bool success, bool isOn, string? message);
    void OnMessageLikeChangedCallBack(string? dbid, long likeNum, long unlikeNum);
    void OnMuteStateCallBack(bool isMuted, long startTime, long endTime);
    void OnPrivateMessageSyncComplete(bool success, string? msg, List<SessionNewMsgInfo>? newMsgInfos);
}
