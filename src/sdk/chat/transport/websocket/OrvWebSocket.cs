using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using ORV.Utils;
using Engine;

namespace ORV.WebSocket;

/// <summary>
/// A secure WebSocket client: whole text messages leave from a queue on one send task, inbound
/// fragments are joined on one receive task, and every event waits in a queue that
/// <see cref="Update"/> drains on the main thread, so handlers never run on a worker.
/// Each client opens its own TCP connection (its own handler, so no pooled connection attempt outlives it): a
/// close while connecting ends the attempt and closes that connection at once, and a close of an open one that
/// the server does not answer within <see cref="CloseBound"/> ends it there.
/// </summary>
public sealed class OrvWebSocket : IWebSocket
{
    private const int ReceiveBufferSize = 8192;

    /// <summary>How long a normal close waits for the server's answer before the connection is ended anyway.</summary>
    internal static readonly TimeSpan CloseBound = TimeSpan.FromSeconds(2);

    /// <summary>How long a connect waits for the connection before it to end (it ends within its close bound).</summary>
    private static readonly TimeSpan PreviousBound = TimeSpan.FromSeconds(5);

    private readonly object sendQueueLock = new();
    private readonly Queue<SendBuffer> sendQueue = new();
    private bool isSendTaskRunning;
    private readonly object eventQueueLock = new();
    private readonly Queue<EventArgs> eventQueue = new();
    private ClientWebSocket? socket;
    private HttpMessageInvoker? mInvoker;
    // A close asked while connecting: the socket closes as soon as it opens instead of staying open unowned.
    private volatile bool mCloseAsked;
    private int mCloseQueued;
    // Ends the connect and the receive; cancelled by a close while connecting, or at the close bound.
    private readonly CancellationTokenSource mAbort = new();
    private readonly object mWireGate = new();
    private Socket? mWire;
    private bool mAborted;
    private readonly TaskCompletionSource mEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public OrvWebSocket(string address) : this(address, Array.Empty<string>()) { }

    public OrvWebSocket(string address, string subProtocol) : this(address, new[] { subProtocol }) { }

    public OrvWebSocket(string address, string[]? subProtocols)
    {
        Address = address;
        SubProtocols = subProtocols;
        BinaryType = "arraybuffer";
    }

    public string Address { get; }
    public string[]? SubProtocols { get; }
    public string BinaryType { get; set; }

    public event EventHandler<OpenEventArgs>? OnOpen;
    public event EventHandler<CloseEventArgs>? OnClose;
    public event EventHandler<ErrorEventArgs>? OnError;
    public event EventHandler<MessageEventArgs>? OnMessage;

    public WebSocketState ReadyState
    {
        get
        {
            var s = Volatile.Read(ref socket);
            if (s == null) return WebSocketState.Closed;
            return s.State switch
            {
                System.Net.WebSockets.WebSocketState.Connecting => WebSocketState.Connecting,
                System.Net.WebSockets.WebSocketState.Open => WebSocketState.Open,
                System.Net.WebSockets.WebSocketState.CloseSent or System.Net.WebSockets.WebSocketState.CloseReceived => WebSocketState.Closing,
                _ => WebSocketState.Closed,
            };
        }
    }

    public bool isOpening => ReadyState == WebSocketState.Open;

    /// <summary>Completes once the client's connection is closed (or it never opened one).</summary>
    internal Task Ended => mEnded.Task;

    public void ConnectAsync(string? password) => ConnectAfter(password, null);

    /// <summary>
    /// Connects once <paramref name="previous"/> has ended (the connection this one replaces), so that a client
    /// never holds two connections at once.
    /// </summary>
    internal void ConnectAfter(string? password, Task? previous)
    {
        WebSocketManager.Add(this);
        if (Volatile.Read(ref socket) != null)
        {
            RaiseError("Socket is busy.");
            return;
        }
        var s = new ClientWebSocket();
        s.Options.SetRequestHeader("Authorization", "Bearer " + password);
        s.Options.KeepAliveInterval = TimeSpan.FromSeconds(86400);
        if (SubProtocols != null)
        {
            foreach (var protocol in SubProtocols)
            {
                if (string.IsNullOrEmpty(protocol)) continue;
                Log("Add Sub Protocol " + protocol);
                s.Options.AddSubProtocol(protocol);
            }
        }
        Volatile.Write(ref socket, s);
        Task.Run(() => ConnectTask(s, previous)).Forget();
    }

    private async Task ConnectTask(ClientWebSocket s, Task? previous)
    {
        Log("Connect Task Begin ...");
        if (previous != null && !previous.IsCompleted)
        {
            try { await previous.WaitAsync(PreviousBound, mAbort.Token).ConfigureAwait(false); }
            catch (TimeoutException) { Log("The connection before did not end in time; connecting beside it."); }
            catch (OperationCanceledException) { } // closed meanwhile: the connect below ends at once
        }
        try
        {
            var uri = new Uri(Address);
            // The program's HTTP stack (its certificate rules and a development root's extra trust), with a handler
            // of this client's own whose connection it makes itself: a connect given up closes its socket now.
            mInvoker = Engine.HttpHandlerFactory.CreateInvoker(new Engine.HttpHandlerOptions { Connect = ConnectWire });
            await s.ConnectAsync(uri, mInvoker, mAbort.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            RaiseError(e.Message);
            RaiseClose((ushort)CloseStatusCode.Abnormal, e.Message);
            DisposeSocket(s);
            return;
        }
        if (mCloseAsked)
        {
            Log("Closed as it opened: the close was asked while connecting.");
            QueueClose();
            mAbort.CancelAfter(CloseBound);
        }
        else RaiseOpen();
        Log("Connect Task End !");
        await ReceiveTask(s).ConfigureAwait(false);
    }

    /// <summary>The TCP connection under the WebSocket, kept so that a close can end it at once.</summary>
    private async ValueTask<Stream> ConnectWire(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var wire = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        lock (mWireGate)
        {
            if (mAborted)
            {
                wire.Dispose();
                throw new OperationCanceledException("closed while connecting");
            }
            mWire = wire;
        }
        try
        {
            await wire.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new NetworkStream(wire, ownsSocket: true);
        }
        catch
        {
            wire.Dispose();
            throw;
        }
    }

    /// <summary>Ends the connect or the receive and closes the TCP connection now.</summary>
    private void Abort()
    {
        Socket? wire;
        lock (mWireGate)
        {
            mAborted = true;
            wire = mWire;
        }
        wire?.Dispose();
        mAbort.Cancel();
    }

    private async Task ReceiveTask(ClientWebSocket s)
    {
        Log("Receive Task Begin ...");
        ushort closeCode = 0;
        string closeReason = "";
        bool closed = false;
        // A message is received straight into a pooled buffer that the message event borrows
        // until its handlers have run: no copy and no new array per message.
        byte[]? message = null;
        int length = 0;
        int lastLength = 0;
        try
        {
            while (!closed)
            {
                // Sized for the last message, so a run of large messages does not grow each one step by step.
                message ??= ArrayPool<byte>.Shared.Rent(Math.Max(ReceiveBufferSize, lastLength + ReceiveBufferSize / 2));
                if (message.Length - length < ReceiveBufferSize / 2) message = Grow(message, length);
                var received = await s.ReceiveAsync(message.AsMemory(length), mAbort.Token).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    if (s.CloseStatus is not { } status || status == WebSocketCloseStatus.Empty)
                        throw new WebSocketException("The peer closed without a status.");
                    closed = true;
                    closeCode = (ushort)status;
                    closeReason = s.CloseStatusDescription ?? "";
                    break;
                }
                length += received.Count;
                if (length > WebSocketSettings.MaxMessageBytes)
                {
                    closeCode = (ushort)CloseStatusCode.TooBig;
                    closeReason = "message too big";
                    RaiseError("Inbound message larger than " + WebSocketSettings.MaxMessageBytes.ToString(CultureInfo.InvariantCulture) + " bytes.");
                    await TryCloseTooBig(s).ConfigureAwait(false);
                    break;
                }
                if (!received.EndOfMessage) continue;
                var whole = new MessageEventArgs(received.MessageType == WebSocketMessageType.Text ? Opcode.Text : Opcode.Binary, message, length);
                if (!Taken(whole)) Raise(whole);
                message = null;
                lastLength = length;
                length = 0;
            }
        }
        catch (Exception e)
        {
            RaiseError(e.Message);
            closeCode = (ushort)CloseStatusCode.Abnormal;
            closeReason = e.Message;
        }
        if (message != null) ArrayPool<byte>.Shared.Return(message);
        RaiseClose(closeCode, closeReason);
        DisposeSocket(s);
        Log("Receive Task End !");
    }

    private static byte[] Grow(byte[] buffer, int used)
    {
        var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
        buffer.AsSpan(0, used).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    private static async Task TryCloseTooBig(ClientWebSocket s)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await s.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", limit.Token).ConfigureAwait(false); }
        catch (Exception e) { Log("Close after an oversized message failed: " + e.Message); } // the socket is disposed next anyway
    }

    private void DisposeSocket(ClientWebSocket s)
    {
        lock (sendQueueLock)
        {
            sendQueue.Clear();
            s.Dispose();
            Interlocked.CompareExchange(ref socket, null, s);
        }
        Interlocked.Exchange(ref mInvoker, null)?.Dispose();
        lock (mWireGate) mWire?.Dispose();
        mEnded.TrySetResult();
    }

    public void SendAsync(string text)
    {
        if (ReadyState != WebSocketState.Open) return;
        text ??= "";
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
        int length = Encoding.UTF8.GetBytes(text, bytes);
        Enqueue(new SendBuffer(bytes, length, true, WebSocketMessageType.Text));
    }

    public void SendAsync(byte[] data)
    {
        if (ReadyState != WebSocketState.Open) return;
        Enqueue(new SendBuffer(data, data.Length, false, WebSocketMessageType.Binary));
    }

    /// <summary>
    /// Sends a normal close when open, ending the connection if the server has not answered it within
    /// <see cref="CloseBound"/>; while connecting, ends the attempt and its connection now.
    /// </summary>
    public void CloseAsync()
    {
        // A socket that exists and has not opened yet is connecting (or about to).
        if (Volatile.Read(ref socket) == null) return;
        mCloseAsked = true;
        if (ReadyState == WebSocketState.Open)
        {
            QueueClose();
            mAbort.CancelAfter(CloseBound);
        }
        else Abort();
    }

    /// <summary>Queues the one close frame (the connect task and <see cref="CloseAsync"/> may both get here).</summary>
    private void QueueClose()
    {
        if (Interlocked.Exchange(ref mCloseQueued, 1) == 1) return;
        Enqueue(new SendBuffer(null, 0, false, WebSocketMessageType.Close));
    }

    private void Enqueue(SendBuffer buffer)
    {
        lock (sendQueueLock)
        {
            // A close drops what has not left yet: nothing may follow it.
            if (buffer.type == WebSocketMessageType.Close) sendQueue.Clear();
            sendQueue.Enqueue(buffer);
            if (isSendTaskRunning) return;
            isSendTaskRunning = true;
        }
        Task.Run(SendTask).Forget();
    }

    private async Task SendTask()
    {
        while (true)
        {
            SendBuffer buffer;
            ClientWebSocket? s;
            lock (sendQueueLock)
            {
                s = socket;
                if (sendQueue.Count == 0 || s == null || s.State != System.Net.WebSockets.WebSocketState.Open)
                {
                    isSendTaskRunning = false;
                    return;
                }
                buffer = sendQueue.Dequeue();
            }
            try
            {
                if (buffer.type == WebSocketMessageType.Close)
                {
                    Log("Close Send Begin ...");
                    await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Normal Closure", CancellationToken.None).ConfigureAwait(false);
                    Log("Close Send End !");
                }
                else
                {
                    await s.SendAsync(buffer.data.AsMemory(0, buffer.length), buffer.type, true, CancellationToken.None).ConfigureAwait(false);
                    if (buffer.pooled) ArrayPool<byte>.Shared.Return(buffer.data!);
                }
            }
            catch (Exception e)
            {
                lock (sendQueueLock) isSendTaskRunning = false;
                RaiseError(e.Message);
                return;
            }
        }
    }

    /// <summary>Events the socket's own tasks have queued for the next <see cref="Update"/>.</summary>
    internal int QueuedEvents { get { lock (eventQueueLock) return eventQueue.Count; } }

    /// <summary>Raises the queued events; call on the main thread once per frame.</summary>
    public void Update()
    {
        while (true)
        {
            EventArgs record;
            lock (eventQueueLock)
            {
                if (eventQueue.Count == 0) return;
                record = eventQueue.Dequeue();
            }
            switch (record)
            {
                case CloseEventArgs close:
                    OnClose?.Invoke(this, close);
                    WebSocketManager.Remove(this);
                    break;
                case OpenEventArgs open: OnOpen?.Invoke(this, open); break;
                case MessageEventArgs message:
                    try { OnMessage?.Invoke(this, message); }
                    finally { message.Release(); }
                    break;
                case ErrorEventArgs error: OnError?.Invoke(this, error); break;
            }
        }
    }

    /// <summary>
    /// Asked on the receive task for every whole message before it is queued for <see cref="Update"/>: a message it
    /// takes (answers true) is not raised, and its buffer is handed back at once. For replies whose reader must not
    /// wait for the next frame.
    /// </summary>
    internal Func<MessageEventArgs, bool>? TakeOnReceiveTask { get; set; }

    private bool Taken(MessageEventArgs message)
    {
        var take = TakeOnReceiveTask;
        if (take == null) return false;
        bool taken;
        try { taken = take(message); }
        catch (Exception e)
        {
            Log("A receive-task reader failed: " + e.Message);
            taken = false;
        }
        if (taken) message.Release();
        return taken;
    }

    private void Raise(EventArgs record)
    {
        lock (eventQueueLock) eventQueue.Enqueue(record);
    }

    private void RaiseOpen()
    {
        Log("OnOpen");
        Raise(new OpenEventArgs());
    }

    private void RaiseClose(ushort code, string reason)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "OnClose, code: {0}, reason: {1}", code, reason));
        Raise(new CloseEventArgs(code, reason));
    }

    private void RaiseError(string message)
    {
        Log("OnError, error: " + message);
        Raise(new ErrorEventArgs(message));
    }

    private static void Log(string text) =>
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "<color=yellow>[OrvWebSocket]</color><color=green>[T-{0:D3}]</color> {1}", Environment.CurrentManagedThreadId, text));

    /// <summary>One outbound message; a pooled array goes back to the pool once sent.</summary>
    private readonly struct SendBuffer
    {
        public SendBuffer(byte[]? data, int length, bool pooled, WebSocketMessageType type)
        {
            this.data = data;
            this.length = length;
            this.pooled = pooled;
            this.type = type;
        }

        public readonly byte[]? data;
        public readonly int length;
        public readonly bool pooled;
        public readonly WebSocketMessageType type;
    }
}
