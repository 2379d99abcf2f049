namespace ORV.Chat;

/// <summary>Result of reading or setting the stranger-message switch.</summary>
public sealed class StrangerSwitchData
{
    public bool success { get; set; }
    public bool isOn { get; set; }
    public string? message { get; set; }
}
