namespace ORV.Chat;

/// <summary>A message whose data only the game understands.</summary>
public sealed class UserDefinedPayloadVal : PayloadValueBase
{
    public string? data { get; set; }
    public NeedFilterContent? needFilterContent { get; set; }
}
