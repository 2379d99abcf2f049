using System.Text.Encodings.Web;
using System.Text.Json;

namespace ORV.Chat;

/// <summary>
/// The one set of JSON settings of the chat records: default naming, a bounded depth (inbound
/// frames come from the network) and no polymorphic type handling.
/// </summary>
internal static class ChatJson
{
    internal const int MaxDepth = 32;

    internal static readonly JsonSerializerOptions Options = new()
    {
        MaxDepth = MaxDepth,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    internal static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The text parsed as T; null for a null, empty or "null" text.</summary>
    internal static T? Deserialize<T>(string? text) => string.IsNullOrEmpty(text) ? default : JsonSerializer.Deserialize<T>(text, Options);
}
