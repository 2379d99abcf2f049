using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>The answer of a history call: the conversation and its messages.</summary>
public sealed class ChatData
{
    public string? jid { get; set; }
    public List<ChatMessage>? messages { get; set; }
}
