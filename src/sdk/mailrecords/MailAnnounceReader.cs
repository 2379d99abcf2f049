using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;

namespace ORV;

/// <summary>
/// Binds the mail lists of an announcement to the mail records: keys as the field names ("base" for the
/// brief's header), absent keys keep the defaults, unknown keys are skipped, and whole numbers may come as text.
/// </summary>
internal static class MailAnnounceReader
{
    /// <summary>The elements of a JSON array as lost-mail entries; anything but an array gives null.</summary>
    public static List<LostMail>? LostMails(JsonElement items)
    {
        if (items.ValueKind != JsonValueKind.Array) return null;
        var result = new List<LostMail>();
        foreach (var e in items.EnumerateArray()) result.Add(LostMail(e));
        return result;
    }

    /// <summary>The elements of a JSON array as status changes; anything but an array gives null.</summary>
    public static List<MailStatusChangeNotification>? StatusChanges(JsonElement items)
    {
        if (items.ValueKind != JsonValueKind.Array) return null;
        var result = new List<MailStatusChangeNotification>();
        foreach (var e in items.EnumerateArray()) result.Add(StatusChange(e));
        return result;
    }

    // A non-object element keeps every default.
    private static LostMail LostMail(JsonElement e)
    {
        var mail = new LostMail();
        if (e.ValueKind != JsonValueKind.Object) return mail;
        mail.nmid = Long(e, "nmid", -1);
        mail.box_id = Long(e, "box_id", -1);
        if (e.TryGetProperty("mail_brief_info", out var b) && b.ValueKind == JsonValueKind.Object) mail.mail_brief_info = Brief(b);
        return mail;
    }

    private static MailStatusChangeNotification StatusChange(JsonElement e)
    {
        var note = new MailStatusChangeNotification();
        if (e.ValueKind != JsonValueKind.Object) return note;
        note.nmid = Long(e, "nmid", -1);
        note.flags = (int)Long(e, "flags", 0);
        return note;
    }

    private static InnerBriefInfo Brief(JsonElement e)
    {
        var brief = new InnerBriefInfo
        {
            brief = Text(e, "brief"),
            has_attachment = (int)Long(e, "has_attachment", 0),
            mail_content_id = Long(e, "mail_content_id", 0),
        };
        if (!e.TryGetProperty("base", out var b) || b.ValueKind != JsonValueKind.Object) return brief;
        brief.baseObj = new InnerBase
        {
            nmid = Long(b, "nmid", 0),
            flags = (int)Long(b, "flags", 0),
            type = (int)Long(b, "type", 0),
            box_id = (int)Long(b, "box_id", 0),
            group_id = Text(b, "group_id"),
            relation_id = Long(b, "relation_id", 0),
            create_time = Long(b, "create_time", 0),
            expire_after = Long(b, "expire_after", 0),
        };
        if (b.TryGetProperty("head", out var h) && h.ValueKind == JsonValueKind.Object)
            brief.baseObj.head = new InnerHead { from = Text(h, "from"), to = Text(h, "to"), subject = Text(h, "subject") };
        return brief;
    }

    // A whole number, or a decimal text; anything else keeps the default.
    private static long Long(JsonElement e, string key, long fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)) return l;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long p)) return p;
        return fallback;
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        } : null;
}
