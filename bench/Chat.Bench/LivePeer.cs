using System;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;

namespace Chat.Bench;

/// <summary>
/// A peer that keeps sending private messages to the player at a steady rate while a side of the sync comparison
/// runs, as a live conversation would: one connection, its sends paced on a clock (message n at n / rate seconds from
/// the start), its acknowledgements read and counted on a thread of their own.
/// </summary>
internal sealed class LivePeer : IDisposable
{
    private readonly ClientWebSocket mSocket;
    private readonly HttpMessageInvoker mInvoker;
    private readonly string mReceiver;
    private readonly double mRate;
    private readonly Task mReader;
    private CancellationTokenSource? mStop;
    private Task? mSender;
    private int mSent, mAcked;

    public LivePeer(ClientWebSocket socket, HttpMessageInvoker invoker, string receiver, double rate)
    {
        mSocket = socket;
        mInvoker = invoker;
        mReceiver = receiver;
        mRate = rate;
        mReader = Task.Run(Read);
    }

    /// <summary>Messages sent so far.</summary>
    public int Sent => Volatile.Read(ref mSent);

    /// <summary>Messages the service acknowledged so far (stored there).</summary>
    public int Acked => Volatile.Read(ref mAcked);

    public void Start()
    {
        mStop = new CancellationTokenSource();
        var stop = mStop.Token;
        mSender = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            for (long n = 0; !stop.IsCancellationRequested; n++)
            {
                double wait = n / mRate - watch.Elapsed.TotalSeconds;
                if (wait > 0 && stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait))) return;
                int i = Interlocked.Increment(ref mSent);
                string id = "live" + i.ToString(CultureInfo.InvariantCulture);
                string content = new JsonObject
                {
                    ["chat_type"] = "chat", ["receiver_jid"] = mReceiver,
                    ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"textPayloadValue\":{\"content\":\"live " + i.ToString(CultureInfo.InvariantCulture) + "\"}}",
                }.ToJsonString();
                mSocket.SendAsync(Encoding.UTF8.GetBytes(new JsonObject { ["game_id"] = "g1", ["type"] = "chat", ["msg_id"] = id, ["content"] = content }.ToJsonString()),
                    WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            }
        });
    }

    /// <summary>Stops the sends and waits until every message sent is acknowledged.</summary>
    public void Stop()
    {
        mStop!.Cancel();
        mSender!.GetAwaiter().GetResult();
        var watch = Stopwatch.StartNew();
        while (Acked < Sent)
        {
            if (mReader.IsCompleted) mReader.GetAwaiter().GetResult();
            if (watch.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the service acknowledged " + Acked + " of " + Sent + " live messages");
            Thread.Sleep(10);
        }
    }

    private void Read()
    {
        var buffer = new byte[1 << 16];
        while (mSocket.State == WebSocketState.Open)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length) throw new InvalidOperationException("frame larger than the buffer");
                try { r = mSocket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().GetAwaiter().GetResult(); }
                catch (WebSocketException) { return; }
                catch (OperationCanceledException) { return; }
                length += r.Count;
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
            while (!r.EndOfMessage);
            if (Encoding.UTF8.GetString(buffer, 0, length).Contains("\"chat_ack\"", StringComparison.Ordinal)) Interlocked.Increment(ref mAcked);
        }
    }

    public void Dispose()
    {
        mStop?.Cancel();
        mSocket.Abort();
        mSocket.Dispose();
        mInvoker.Dispose();
        try { mReader.GetAwaiter().GetResult(); }
        catch (ObjectDisposedException) { }
    }
}
