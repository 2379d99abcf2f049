/*
 * Numbers the envelope kinds so that each value from 0 to 25 is an index into
 * WsChatMessageNames.Names; a new kind needs the next number and a name at the same position.
 */
namespace ORV.Chat;

/// <summary>The kinds of chat envelope; they travel only as their wire names.</summary>
public enum WsChatMessageType
{
    /// <summary>
    /// Lies outside the table on purpose, so it has no entry there.
    /// </summary>
    UnKnown = -1,
    Presence = 0,
    UnPresence = 1,
    GetHistory = 2,
    Chat = 3,
    ChatAck = 4,
    GetReply = 5,
    Ping = 6,
    Notify = 7,
    PrivateSession = 8,
    GetBlackList = 9,
    AddBlackList = 10,
    DeleteBlackList = 11,
    StickyAnnouncement = 12,
    StickyAnnouncementChanged = 13,
    GetStrangerSwitch = 14,
    SetStrangerSwitch = 15,
    SyncPrivateSession = 16,
    DeletePrivateSession = 17,
    SyncPrivateHistory = 18,
    NotifyDeleteLocalPrivateChat = 19,
    NotifyDeleteLocalPrivateChatAck = 20,
    GetMuteStatus = 21,
    NotifyMuteStatusChanged = 22,
    SetLikeOrUnlike = 23,
    NotifyLikeOrUnlikeChanged = 24,
    NewChatCount = 25,
}
