/*
 * Holds one mail as data: MailDevState.Add fills it in, and MailModule later changes Box and Flags
 * under the mailbox's lock.
 */
namespace DevServer.Mail;

/// <summary>One mail of the emulated mailbox.</summary>
public sealed class DevMail
{
    public long Id { get; init; }
    public int Box { get; set; } = 1;
    /// <summary>
    /// MailModule sets value 1 for read, 4 for shared.
    /// </summary>
    public int Flags { get; set; }
    public long CreateTime { get; init; }
    public long ExpireAfter { get; set; }
    public int HasAttachment { get; init; }
    public long ContentId { get; init; }
    public string From { get; init; } = "system";
    public string To { get; init; } = "me";
    public string Subject { get; init; } = "";
    public string Brief { get; init; } = "";
    public string Body { get; init; } = "";
    public string Attr { get; init; } = "";
    public string Extdata { get; init; } = "";
}
