namespace ORV;

/// <summary>A push message arrived from a push back end.</summary>
public sealed class PushMessageReceivedEventArgs
{
    public object? Message { get; set; }

    public string GetBodyText() => Message as string ?? Message?.ToString() ?? "";
}
