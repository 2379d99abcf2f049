namespace ORV;

/// <summary>Addressing of an announced mail.</summary>
internal class InnerHead
{
    public string? from;
    public string? to;
    public string? subject;
}
