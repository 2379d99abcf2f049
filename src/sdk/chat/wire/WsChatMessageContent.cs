/*
 * Carries one message as the server records it, alone or in the list of a history reply. Body and
 * ReferMessage stay plain strings, with no converter to unwrap them, so reading this record does
 * not parse them and a malformed body cannot fail a whole history list.
 */
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>One chat message on the wire: body and quoted body are string-wrapped Payload JSON.</summary>
public sealed class WsChatMessageContent
{
    /// <summary>
    /// Goes through MsgTypeConverter, so an unfamiliar word gives Invalid and the message is still
    /// read.
    /// </summary>
    [JsonPropertyName("chat_type")] public MsgType ChatType { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("dbid")] public long Dbid { get; set; }
    [JsonPropertyName("message_publish_time")] public long MessagePublishTime { get; set; }
    /// <summary>
    /// A number here, whereas the reply-thread request WsGetReplyHistoryMessage carries its tid as
    /// text.
    /// </summary>
    [JsonPropertyName("tid")] public long Tid { get; set; }
    [JsonPropertyName("sender_jid")] public string? SenderJid { get; set; }
    [JsonPropertyName("receiver_jid")] public string? ReceiveJid { get; set; }
    [JsonPropertyName("message_sub_type")] public string? MessageSubType { get; set; }
    [JsonPropertyName("body")] public string? Body { get; set; }
    [JsonPropertyName("refer_message")] public string? ReferMessage { get; set; }
    [JsonPropertyName("refer_character_id")] public string? ReferCharacterId { get; set; }
    [JsonPropertyName("userdata")] public string? Userdata { get; set; }
    [JsonPropertyName("subject")] public string? Subject { get; set; }
    [JsonPropertyName("like")] public long LikeNum { get; set; }
    [JsonPropertyName("unlike")] public long UnLikeNum { get; set; }
    [JsonPropertyName("ext")] public string? ext { get; set; } = "";
}
