namespace ORV;

/// <summary>The brief of an announced mail.</summary>
public class InnerBriefInfo
{
    public string? brief;
    public int has_attachment;
    public long mail_content_id;
    internal InnerBase? baseObj;
}
