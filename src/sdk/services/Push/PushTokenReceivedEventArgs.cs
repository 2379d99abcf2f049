namespace ORV;

/// <summary>A device token arrived from a push back end.</summary>
public sealed class PushTokenReceivedEventArgs
{
    public object? Token { get; set; }
    public string? Message { get; set; }

    /// <summary>Short form for logs: device tokens are secrets of the device, only a prefix is shown.</summary>
    public override string ToString() => "PushToken(" + SDKPush.MaskToken(Token?.ToString()) + ")";
}
