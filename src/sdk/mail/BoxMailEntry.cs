namespace ORV;

/// <summary>The box index's summary of one mail.</summary>
internal readonly record struct BoxMailEntry(long MailId, double CreateTime, int Flags, int HasAttachment)
{
    public static BoxMailEntry Of(MailData mail) =>
        new(mail.MailId, mail.Base?.CreateTime ?? 0, mail.Base?.Flags ?? 0, mail.HasAttachment);
}
