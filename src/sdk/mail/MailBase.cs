namespace ORV;

/// <summary>The header of a composed mail (not the cached record's header).</summary>
public struct MailBase
{
    public MailHeader Header;
    public int Mid;
    public int Flags;
    public int Type;
    public int BoxID;
    public string? GroupID;
    public int Relation;
    public int CreateTime;
}
