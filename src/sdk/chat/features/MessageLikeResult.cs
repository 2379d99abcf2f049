namespace ORV.Chat;

/// <summary>Result of a like or unlike.</summary>
public sealed class MessageLikeResult
{
    public string? dbid { get; set; }
    public bool success { get; set; }
    public string? errMsg { get; set; }
}
