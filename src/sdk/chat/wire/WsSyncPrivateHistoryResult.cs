/*
 * Carries one page of private chat records from JSON, with a flag marking the end.
 */
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>One page of the private-history synchronisation.</summary>
public sealed class WsSyncPrivateHistoryResult
{
    /// <summary>
    /// Stays null when the reply has no such property.
    /// </summary>
    [JsonPropertyName("chat_record")] public List<WsChatMessageContent>? Messages { get; set; }
    [JsonPropertyName("finished")] public bool Finished { get; set; }
}
