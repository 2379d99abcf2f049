/*
 * Turns lost mails and status changes into JSON arrays, called by the Write methods of the two
 * list converters. LostMails nests a Brief in each mail that has one, and Brief in turn nests the
 * header and its addressing. Key names must match those MailAnnounceReader looks up, since it
 * falls back to defaults on an unknown name instead of failing.
 */
using System.Collections.Generic;
using System.Text.Json;

namespace ORV;

/// <summary>Writes the mail lists of an announcement in the shape <see cref="MailAnnounceReader"/> reads.</summary>
internal static class MailAnnounceWriter
{
    public static void LostMails(Utf8JsonWriter writer, List<LostMail> mails)
    {
        writer.WriteStartArray();
        foreach (var mail in mails)
        {
            writer.WriteStartObject();
            // Ids are written even when unset: a fresh LostMail gives -1 for both, the same value
            // the reader falls back to.
            writer.WriteNumber("nmid", mail.nmid);
            writer.WriteNumber("box_id", mail.box_id);
            // The key is omitted when there is no brief, and the reader then leaves the field
            // null.
            if (mail.mail_brief_info != null)
            {
                writer.WritePropertyName("mail_brief_info");
                Brief(writer, mail.mail_brief_info);
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    public static void StatusChanges(Utf8JsonWriter writer, List<MailStatusChangeNotification> notes)
    {
        writer.WriteStartArray();
        foreach (var note in notes)
        {
            writer.WriteStartObject();
            writer.WriteNumber("nmid", note.nmid);
            writer.WriteNumber("flags", note.flags);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    private static void Brief(Utf8JsonWriter writer, InnerBriefInfo brief)
    {
        writer.WriteStartObject();
        Text(writer, "brief", brief.brief);
        writer.WriteNumber("has_attachment", brief.has_attachment);
        writer.WriteNumber("mail_content_id", brief.mail_content_id);
        // The key is "base" although the field is baseObj. The head is written inside this object,
        // so a brief without a header has no place for addressing either.
        if (brief.baseObj is { } b)
        {
            writer.WriteStartObject("base");
            writer.WriteNumber("nmid", b.nmid);
            writer.WriteNumber("flags", b.flags);
            writer.WriteNumber("type", b.type);
            writer.WriteNumber("box_id", b.box_id);
            Text(writer, "group_id", b.group_id);
            writer.WriteNumber("relation_id", b.relation_id);
            writer.WriteNumber("create_time", b.create_time);
            writer.WriteNumber("expire_after", b.expire_after);
            // Tested apart from its texts: a head whose texts are all null is still written as an
            // empty object and reads back as a head, not as null.
            if (b.head is { } h)
            {
                writer.WriteStartObject("head");
                Text(writer, "from", h.from);
                Text(writer, "to", h.to);
                Text(writer, "subject", h.subject);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    // An absent text is left out, so it reads back as absent.
    private static void Text(Utf8JsonWriter writer, string key, string? value)
    {
        if (value != null) writer.WriteString(key, value);
    }
}
