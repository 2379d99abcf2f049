namespace ORV;

/// <summary>The addressing of a composed mail.</summary>
public struct MailHeader
{
    public string? From;
    public string? To;
    public string? Subject;
}
