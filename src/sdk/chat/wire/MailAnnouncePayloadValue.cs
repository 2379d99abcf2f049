/*
 * Carries a mail announcement as plain identifying fields plus three lists of mail records. The
 * lists go through converters named on the properties, so the serializer's default list handling
 * does not apply to them.
 */
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>
/// A mail announcement carried by a notification of payload kind 5; its lists hold the mail client's records.
/// </summary>
public sealed class MailAnnouncePayloadValue : PayloadValueBase
{
    public string? message_type { get; set; }
    public string? message_id { get; set; }
    public string? game_id { get; set; }
    public string? present_mail_group_jid { get; set; }
    public string? leave_mail_group_jid { get; set; }
    public string? need_copy_mail_group_region_id { get; set; }
    public int need_copy_mail_group_type { get; set; }
    public long need_copy_mail_group_id { get; set; }
    /// <summary>
    /// Shares its converter with new_mails, so a change to that converter alters how both lists are
    /// read.
    /// </summary>
    [JsonConverter(typeof(LostMailListJsonConverter))]
    public List<LostMail>? lost_mails { get; set; }

    [JsonConverter(typeof(LostMailListJsonConverter))]
    public List<LostMail>? new_mails { get; set; }

    [JsonConverter(typeof(MailStatusChangeListJsonConverter))]
    public List<MailStatusChangeNotification>? status_change_mails { get; set; }
}
