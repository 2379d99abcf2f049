using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;

namespace Chat.Tests;

/// <summary>
/// A second chat user: a bare WebSocket speaking the envelope, off the engine's thread. It keeps every frame it
/// receives in <see cref="Frames"/>, or, given a frame reader, hands each to it and keeps none (a soak that weighs
/// the client's memory must not count the peer's).
/// </summary>
internal sealed class PeerClient : IDisposable
{
    private readonly ClientWebSocket mSocket = new();
    private readonly HttpMessageInvoker mInvoker;
    private readonly Action<JsonObject>? mOnFrame;

    public PeerClient(int port, string jid, string token, Action<JsonObject>? onFrame = null)
    {
        Jid = jid;
        mOnFrame = onFrame;
        mSocket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        mInvoker = new HttpMessageInvoker(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = TestCertificates.TrustTestCa() } });
        var uri = new Uri("wss://127.0.0.1:" + port + "/orv/cproxy/ws?jid=" + Uri.EscapeDataString(jid));
        Task.Run(() => mSocket.ConnectAsync(uri, mInvoker, CancellationToken.None)).Wait(TimeSpan.FromSeconds(10));
        _ = Task.Run(Receive);
    }

    public string Jid { get; }
    public ConcurrentQueue<JsonObject> Frames { get; } = new();

    /// <summary>Sends a frame of the kind under the msg_id given, or a new one; returns the msg_id.</summary>
    public string Send(string type, JsonObject content, string? msgId = null)
    {
        string id = msgId ?? Guid.NewGuid().ToString("N");
        var frame = new JsonObject { ["game_id"] = "g1", ["type"] = type, ["msg_id"] = id, ["content"] = content.ToJsonString() };
        Task.Run(() => mSocket.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None)).Wait(TimeSpan.FromSeconds(10));
        return id;
    }

    /// <summary>The msg_ids the service acknowledged with success so far.</summary>
    public HashSet<string> Acknowledged() => Frames.Where(f => f["type"]?.GetValue<string>() == "chat_ack" && f["success"]?.GetValue<bool>() == true)
        .Select(f => f["msg_id"]!.GetValue<string>()).ToHashSet(StringComparer.Ordinal);

    /// <summary>Sends a chat message; returns its msg_id.</summary>
    public string Chat(string to, string text, bool group = false, string? msgId = null) => Send("chat", new JsonObject
    {
        ["chat_type"] = group ? "groupchat" : "chat",
        ["receiver_jid"] = to,
        ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"textPayloadValue\":{\"content\":\"" + text + "\"}}",
    }, msgId);

    private async Task Receive()
    {
        var buffer = new byte[65536];
        try
        {
            while (mSocket.State == WebSocketState.Open)
            {
                var r = await mSocket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
                if (JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count)) is not JsonObject o) continue;
                if (mOnFrame != null) mOnFrame(o);
                else Frames.Enqueue(o);
            }
        }
        catch (WebSocketException) { }
    }

    public void Dispose()
    {
        mSocket.Abort();
        mSocket.Dispose();
        mInvoker.Dispose();
    }
}
