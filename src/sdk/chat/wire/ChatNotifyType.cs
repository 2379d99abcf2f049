namespace ORV.Chat;

/// <summary>Notification words for the game's own use.</summary>
public static class ChatNotifyType
{
    public const string NOTIFY_TYPE_CHAT_ATTEND_MUC = "attend_muc";
    public const string NOTIFY_TYPE_CHAT_LEAVE_MUC = "leave_muc";
}
