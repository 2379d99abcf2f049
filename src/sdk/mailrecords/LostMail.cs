namespace ORV;

/// <summary>One mail named by an announcement, optionally with its brief.</summary>
public class LostMail
{
    public long nmid = -1;
    public long box_id = -1;
    public InnerBriefInfo? mail_brief_info;

    public LostMail() { }

    public long GetMailId() => nmid;

    public long GetBoxId() => box_id;
}
