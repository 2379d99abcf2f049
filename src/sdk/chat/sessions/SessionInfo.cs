namespace ORV.Chat;

/// <summary>One conversation of the session list: its latest message and the game's text.</summary>
public sealed class SessionInfo
{
    public ChatMessage latestMessage { get; set; } = new();
    public bool hasLatestMessage { get; set; }
    public string? meta { get; set; }

    public static SessionInfo CreateSessionInfo(ChatMessage latestMessage, string? meta) => new() { latestMessage = latestMessage, hasLatestMessage = true, meta = meta };

    public static SessionInfo CreateSessionInfo(string? meta) => new() { latestMessage = new ChatMessage(), hasLatestMessage = false, meta = meta };
}
