using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Nodes;
using Engine;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// A chat engine without a connection whose replies a test scripts: outgoing frames are read from the transport's
/// send log, replies and pushes go to the engine's dispatch entry.
/// </summary>
internal sealed class ScriptedChat : IDisposable
{
    private const string Marker = "sendMsgStr:";

    public ScriptedChat(string folder, string me)
    {
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        LogUtil.SetInternalLogEnable(true);
        Engine.Debug.MessageReceivedThreaded += Capture;
        Client = new ChatClient(Handler, folder);
        ChatImplement.InitSessionList(me);
        ChatCoreHolder.GetInstance().Login(me, "tok", "127.0.0.1", 1, 15);
    }

    public RecordingHandler Handler { get; } = new();
    public ChatClient Client { get; }
    public ConcurrentQueue<string> Sent { get; } = new();
    public ConcurrentQueue<string> Warnings { get; } = new();

    private void Capture(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) Warnings.Enqueue(condition);
        int at = condition.IndexOf(Marker, StringComparison.Ordinal);
        if (at >= 0) Sent.Enqueue(condition.Substring(at + Marker.Length));
    }

    private IEnumerable<JsonObject> Frames(string type) =>
        Sent.Select(f => (JsonObject)JsonNode.Parse(f)!).Where(f => f["type"]!.GetValue<string>() == type);

    /// <summary>The "start" of every sync request sent so far.</summary>
    public List<long> SyncStarts() => Frames("sync_private_chat").Select(f => JsonNode.Parse(f["content"]!.GetValue<string>())!["start"]!.GetValue<long>()).ToList();

    /// <summary>Answers the last sync request with a page of the records.</summary>
    public void ReplyPage(string records, bool finished) =>
        Push(DevServer.Chat.ChatServerState.Envelope("sync_private_chat", Frames("sync_private_chat").Last()["msg_id"]!.GetValue<string>(),
            "{\"chat_record\":" + records + ",\"finished\":" + (finished ? "true" : "false") + "}", true));

    public static void Push(string frame) => ChatImplement.OnReceiveStanza(frame);

    public static void ClearOrder() => Push("{\"type\":\"clear_private_chat_notify\",\"msg_id\":\"\"}");

    /// <summary>Private records from one user to another with the server ids given, as the service sends them.</summary>
    public static string Records(string from, string to, IEnumerable<long> dbids) => "[" + string.Join(",", dbids.Select(d => new JsonObject
    {
        ["chat_type"] = "chat", ["dbid"] = d, ["sender_jid"] = from, ["receiver_jid"] = to, ["message_publish_time"] = 1_700_000_000_000 + d,
        ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0}",
    }.ToJsonString())) + "]";

    public void Dispose() => Engine.Debug.MessageReceivedThreaded -= Capture;
}
