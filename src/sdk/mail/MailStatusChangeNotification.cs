using System.Collections.Generic;

namespace ORV;

/// <summary>A mail id with the flag bits it now carries.</summary>
public class MailStatusChangeNotification
{
    public long nmid = -1;
    public int flags;

    public MailStatusChangeNotification() { }

    public long GetMailId() => nmid;

    public int GetFlags() => flags;

    /// <summary>Reads one element of the status reply's "mail_status" list; a non-object gives the defaults.</summary>
    internal static MailStatusChangeNotification FromReply(object? element)
    {
        var note = new MailStatusChangeNotification();
        if (element is not IDictionary<string, object?> map) return note;
        note.nmid = MailText.Int64(MiniJSON.SafeGetString(map, "nmid"));
        note.flags = MailText.Int32(MiniJSON.SafeGetString(map, "flags"));
        return note;
    }
}
