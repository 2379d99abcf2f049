namespace ORV;

/// <summary>A mail id with the flag bits it now carries.</summary>
public class MailStatusChangeNotification
{
    public long nmid = -1;
    public int flags;

    public MailStatusChangeNotification() { }

    public long GetMailId() => nmid;

    public int GetFlags() => flags;
}
