namespace ORV;

/// <summary>The content of a composed mail.</summary>
public struct MailInfo
{
    public MailBase Base;
    public string? Title;
    public string? Body;
    public string? Attachments;
    public string? ExtensionData;
    public int Expire;
    public string? NlpMessage;
}
