/*
 * Turns each chat callback it overrides into one text line in a shared queue, so a test can check
 * which callbacks ran, in what order and with which values. Lines start with a fixed word and then
 * carry some of the arguments, booleans as "True" or "False". Callbacks that bring lists or
 * messages also keep these objects, and do so before their line is queued. A test that has seen
 * the line can therefore read the object.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using ORV.Chat;
using OrvMatrix.Xmpp.Client;

namespace Chat.Tests;

/// <summary>A game handler that records every call as a short line, with the messages it was given.</summary>
internal sealed class RecordingHandler : BaseChatClientHandler
{
    public ConcurrentQueue<string> Calls { get; } = new();
    public List<ChatMessage> Received { get; } = new();
    public List<StickyAnnounceMsg> Notices { get; } = new();
    /// <summary>
    /// Null until a synchronisation has ended, then whatever the last callback passed, which may be
    /// null too.
    /// </summary>
    public List<SessionNewMsgInfo>? SyncInfos;

    /// <summary>
    /// Matches from the start of the line, so "OnLogin" does not count "OnReLogin" lines, but
    /// "OnSendMessageFailed" also counts "OnSendMessageFailedWithMute" lines.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, System.StringComparison.Ordinal));

    /// <summary>
    /// With an empty message the line keeps its trailing space, as in "OnLogin True ", which
    /// matters when a test compares whole lines.
    /// </summary>
    public override void OnLogin(bool success, string message = "") => Calls.Enqueue($"OnLogin {success} {message}");
    public override void OnReLogin(bool success, string message = "") => Calls.Enqueue($"OnReLogin {success} {message}");
    public override void OnDisconnect() => Calls.Enqueue("OnDisconnect");
    public override void OnSendMessageFailed(ChatMessage message, string? errorMsg) => Calls.Enqueue($"OnSendMessageFailed {errorMsg}");
    public override void OnSendMessageComplete(ChatMessage message) => Calls.Enqueue("OnSendMessageComplete");
    public override void OnReceiveMessage(ChatMessage message) { Received.Add(message); Calls.Enqueue("OnReceiveMessage " + message.from); }
    public override void OnEnterMucRoom(string? roomID, bool success, string? errorMsg = "") => Calls.Enqueue($"OnEnterMucRoom {roomID} {success}");
    public override void OnLeaveMucRoom(string? roomID, bool success, string? errorMsg = "") => Calls.Enqueue($"OnLeaveMucRoom {roomID} {success}");
    public override void OnStickyAnnouncementMessage(string? with, List<StickyAnnounceMsg> messageList, bool success, string? errorMsg = "") { Notices.AddRange(messageList); Calls.Enqueue($"OnStickyAnnouncementMessage {with}"); }
    public override void OnSessionUpdate(string[] sessionIDs) => Calls.Enqueue("OnSessionUpdate " + string.Join(",", sessionIDs));
    public override void OnSessionListUpdate() => Calls.Enqueue("OnSessionListUpdate");
    public override void OnSessionListInit(bool success, string? message = "") => Calls.Enqueue($"OnSessionListInit {success}");
    public override void OnSendMessageFailedWithMute(ChatMessage message, string? errorMessage, Error? error) => Calls.Enqueue("OnSendMessageFailedWithMute " + errorMessage);
    public override void OnMessageLikeChangedCallBack(string? dbid, long likeNum, long unlikeNum) => Calls.Enqueue($"OnMessageLikeChanged {dbid} {likeNum} {unlikeNum}");
    public override void OnMuteStateCallBack(bool isMuted, long startTime, long endTime) => Calls.Enqueue($"OnMuteState {isMuted} {startTime} {endTime}");
    public override void OnPrivateMessageSyncComplete(bool success, string? msg, List<SessionNewMsgInfo>? newMsgInfos) { SyncInfos = newMsgInfos; Calls.Enqueue($"OnPrivateMessageSyncComplete {success} {msg}"); }
}
