using System.Collections.Generic;
using System.Text.Json;

namespace ORV.Chat;

/// <summary>
/// A mail announcement carried by a notification of payload kind 5. The mail lists are kept as
/// raw JSON elements here; the mail client reads them as its own records.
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
    public List<JsonElement>? lost_mails { get; set; }
    public List<JsonElement>? new_mails { get; set; }
    public List<JsonElement>? status_change_mails { get; set; }
}
