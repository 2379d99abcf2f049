namespace ORV.Chat;

/// <summary>One entry of the server's private session list.</summary>
public sealed class ChatSession
{
    public ChatSession(string? jid) => Jid = jid;

    public string? Jid { get; }
}
