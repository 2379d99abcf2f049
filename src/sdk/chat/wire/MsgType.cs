namespace ORV.Chat;

/// <summary>Kind of conversation; on the wire "chat" (private) or "groupchat" (room).</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(MsgTypeConverter))]
public enum MsgType
{
    Invalid = 0,
    PeerToPeer = 1,
    PeerToGroup = 2,
    Error = 3,
}
