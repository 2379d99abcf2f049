/*
 * Reads through to one MailData record on each access and keeps no state of its own, so the
 * setters change what other holders of that record see. Header values come from Base and its Head;
 * when one is null, strings read as null, GroupId as empty and numbers as 0. The flag tests pass
 * the current Flags to MailData's static helpers, so without a Base they test 0, and the setters
 * then do nothing.
 */
namespace ORV;

/// <summary>The game's view of one mail record; it shows the shared record, not a copy.</summary>
public class MailBrief
{
    private readonly MailData _mailData;

    public MailBrief(MailData mailData) => _mailData = mailData;

    public long MailId => _mailData.MailId;
    public int BoxId => _mailData.BoxId;
    public string? From => _mailData.Base?.Head?.From;
    public string? To => _mailData.Base?.Head?.To;
    public string? Subject => _mailData.Base?.Head?.Subject;
    public double CreateTime => _mailData.Base?.CreateTime ?? 0;
    public double ExpireAfter => _mailData.Base?.ExpireAfter ?? 0;
    public int HasAttachment => _mailData.HasAttachment;
    public string? Brief => _mailData.Brief;
    public long MailContentId => _mailData.MailContentId;
    public string? Body => _mailData.Body;
    public string? Attachment => _mailData.Attachment;
    public string? Extdata => _mailData.Extdata;
    public int Flags => _mailData.Base?.Flags ?? 0;
    public int Type => _mailData.Base?.Type ?? 0;
    public string GroupId => _mailData.Base?.GroupId ?? "";
    public long RelationId => _mailData.Base?.RelationId ?? 0;

    public bool IsRead() => MailData.IsRead(Flags);
    public bool IsStar() => MailData.IsStar(Flags);
    public bool IsShared() => MailData.IsShared(Flags);
    public bool IsGetAttachment() => MailData.IsGetAttachment(Flags);

    public void SetIsRead(bool value) => _mailData.Base?.SetIsRead(value);
    public void SetIsStar(bool value) => _mailData.Base?.SetIsStar(value);
    public void SetIsShared(bool value) => _mailData.Base?.SetIsShared(value);
    public void SetIsGetAttachment(bool value) => _mailData.Base?.SetIsGetAttachment(value);

    /// <summary>
    /// Only turns flags on: a bit that is 0 leaves the record's flag as it was. For example, 5 (4 +
    /// 1) marks the mail read and shared.
    /// </summary>
    public void SetFlag(int flag)
    {
        if ((flag & 1) != 0) SetIsRead(true);
        if ((flag & 4) != 0) SetIsShared(true);
        if ((flag & 2) != 0) SetIsStar(true);
        if ((flag & 8) != 0) SetIsGetAttachment(true);
    }
}
