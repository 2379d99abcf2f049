using System.Collections.Generic;

namespace ORV;

/// <summary>Reads the elements of the mail service's status reply into the shared status records.</summary>
internal static class MailStatusReply
{
    /// <summary>Reads one element of the status reply's "mail_status" list; a non-object gives the defaults.</summary>
    public static MailStatusChangeNotification Read(object? element)
    {
        var note = new MailStatusChangeNotification();
        if (element is not IDictionary<string, object?> map) return note;
        note.nmid = MailText.Int64(MiniJSON.SafeGetString(map, "nmid"));
        note.flags = MailText.Int32(MiniJSON.SafeGetString(map, "flags"));
        return note;
    }
}
