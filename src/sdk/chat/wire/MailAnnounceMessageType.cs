/*
 * Supplies the exact strings to compare with a mail announcement's message_type; being constants,
 * they are copied into the assemblies that use them, which need a rebuild after a change.
 */
namespace ORV.Chat;

/// <summary>The words of a mail announcement's "message_type".</summary>
public static class MailAnnounceMessageType
{
    public const string MESSAGE_TYPE_MAIL_NEW_MAIL_TO_USER = "NewMailToUser";
    public const string MESSAGE_TYPE_MAIL_NEW_MAIL_TO_GROUP = "NewMailToGroup";
    public const string MESSAGE_TYPE_MAIL_GROUP_MEMBER_LEAVE = "MailGroupMemberLeave";
    public const string MESSAGE_TYPE_MAIL_GROUP_MEMBER_ADD = "MailGroupMemberAdd";
    public const string MESSAGE_TYPE_MAIL_STATUS_CHANGE = "MailStatusChange";
}
