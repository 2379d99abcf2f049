using System;
using System.Globalization;

namespace ORV.Chat;

/// <summary>A chat message as the game sees it; handed out as copies (<see cref="Copy"/>).</summary>
public sealed class ChatMessage
{
    public const string SystemSender = "platform@localhost";

    /// <summary>Ticks of 1970-01-01 UTC: Unix milliseconds × 10,000 plus this give a message's ticks.</summary>
    internal const long UnixEpochTicks = 621355968000000000L;

    public string? id { get; set; }
    public string? from { get; set; }
    public string? to { get; set; }
    public string? dbid { get; set; }
    public string? tid { get; set; }
    public Payload? payload { get; set; }
    public Payload? referPayload { get; set; }
    public MsgType messageType { get; set; }
    public long timeStamp { get; set; }
    public string? historyId { get; set; }
    public string? messageSubType { get; set; }
    public long likeNum { get; set; }
    public long unLikeNum { get; set; }

    /// <summary>True for messages of the platform itself; setting it has no effect.</summary>
    public bool isSystem
    {
        get => string.Equals(from, SystemSender, StringComparison.Ordinal);
        set { }
    }

    public ChatMessage Copy() => (ChatMessage)MemberwiseClone();

    /// <summary>The game's view of a received wire message; a message whose body cannot be read gives an empty record.</summary>
    public static ChatMessage CreateChatMessage(WsChatMessageContent model, string? userId)
    {
        try
        {
            var message = new ChatMessage();
            if (model.ChatType == MsgType.PeerToGroup)
            {
                message.from = model.ReceiveJid;
                message.to = userId;
            }
            else
            {
                message.from = model.SenderJid;
                message.to = model.ReceiveJid;
            }
            message.id = "";
            message.dbid = model.Dbid.ToString(CultureInfo.InvariantCulture);
            message.tid = model.Tid.ToString(CultureInfo.InvariantCulture);
            message.payload = ChatJson.Deserialize<Payload>(model.Body);
            message.referPayload = ChatJson.Deserialize<Payload>(model.ReferMessage);
            message.messageType = model.ChatType;
            message.timeStamp = OrvGameTime.UnixTimestampMillisecondsToDateTime(model.MessagePublishTime).Ticks;
            message.historyId = "";
            message.messageSubType = null;
            message.likeNum = model.LikeNum;
            message.unLikeNum = model.UnLikeNum;
            return message;
        }
        catch (Exception)
        {
            return new ChatMessage();
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "ChatMessage: from = {0}; to = {1}; tid = {2}; dbid = {3}; messageType = {4}; payload = {5}; referPayload = {6}; timeStamp = {7}; historyId = {8}, likeNum={9},unLikeNum={10}",
        from, to, tid, dbid, messageType, payload, referPayload, timeStamp, historyId, likeNum, unLikeNum);
}
