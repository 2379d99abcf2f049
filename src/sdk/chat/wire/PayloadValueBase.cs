namespace ORV.Chat;

/// <summary>Base of the typed message values; each carries its kind as word and number.</summary>
public abstract class PayloadValueBase
{
    public string? payloadTypeInString { get; set; }
    public PayloadType payloadTypeInEnum { get; set; }
}
