using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using ORV.Utils;
using ORV.WebSocket;
using Engine;

namespace ORV.Chat;

/// <summary>
/// The in-process transport: one <see cref="OrvWebSocket"/> per connection attempt to the chat
/// proxy, each with a number of its own. Every close or error, also of a socket that never opened,
/// is reported as a failed login with automatic reconnection, which the connection manager turns
/// into a retry. A send while no socket is open sends nothing and reports nothing: the connection
/// manager already retries on its own schedule, which a send must not move. A new socket connects only once the
/// one it replaces has closed its connection: one connection at a time, also when an attempt hangs.
/// </summary>
public sealed class OrvWebSocketCore : ChatCoreBase
{
    private const string UrlFormat = "wss://{0}:{1}/orv/cproxy/ws?bundle_id={2}&client_id={3}&protocl=json&jid={4}";

    private IChatCoreListener? _listener;
    private volatile int _loginType;
    private Link? _webSocket;
    private int _lastNumber;
    // The end of the socket given up last: the next one connects after it.
    private Task _released = Task.CompletedTask;

    /// <summary>A socket and its connection number.</summary>
    private sealed class Link
    {
        public Link(OrvWebSocket socket, int number)
        {
            Socket = socket;
            Number = number;
        }

        public OrvWebSocket Socket { get; }
        public int Number { get; }
    }

    protected override string LogName => "OrvWebSocketCore";

    protected override IChatCoreListener? Listener { get => _listener; set => _listener = value; }

    public override Task Connect(ConnectionMgr.ReconnectType type, bool autoReconnect, bool isSameUserConnect)
    {
        LogUtil.I?.Log("OrvWebSocketCore Connect.");
        _loginType = (int)type;
        var ws = Volatile.Read(ref _webSocket)?.Socket;
        if (ws != null && ws.ReadyState == WebSocketState.Open && (autoReconnect || isSameUserConnect))
        {
            var listener = _listener;
            if (listener != null) OrvThreadMgr.RunInMainThread(() => listener.OnLoginSuccess(autoReconnect, type), false, OrvThreadMgr.KEY_CHAT_LOGIN_SUCCESS);
            return Task.CompletedTask;
        }
        try
        {
            OrvThreadMgr.RunInMainThread(CreateWebSocket, true);
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("OrvWebSocketCore Connect Error:" + e.Message);
            var listener = _listener;
            if (listener != null) OrvThreadMgr.RunInMainThread(() => listener.OnLoginFail(autoReconnect, type), false, OrvThreadMgr.KEY_CHAT_LOGIN_FAIL);
        }
        return Task.CompletedTask;
    }

    /// <summary>The address of the chat proxy; every query value is form-encoded.</summary>
    internal string BuildAddress() => string.Format(CultureInfo.InvariantCulture, UrlFormat,
        ServerUrl, ServerPort, ChatUrl.FormEncode(GlobalUtil.sBundleId), ChatUrl.FormEncode(ClientId), ChatUrl.FormEncode(GetUserId()));

    private void CreateWebSocket()
    {
        ReleaseWebSocket();
        var ws = new OrvWebSocket(BuildAddress());
        ws.OnOpen += Socket_OnOpen;
        ws.OnMessage += Socket_OnMessage;
        ws.OnClose += Socket_OnClose;
        ws.OnError += Socket_OnError;
        // The history synchronisation's pages are read where they arrive: its next page is asked without a frame's wait.
        ws.TakeOnReceiveTask = ChatImplement.TakeOnReceiveThread;
        Volatile.Write(ref _webSocket, new Link(ws, Interlocked.Increment(ref _lastNumber)));
        LogUtil.I?.Log("OrvWebSocketCore Connecting...");
        ws.ConnectAfter(Password, Volatile.Read(ref _released));
    }

    private ConnectionMgr.ReconnectType LoginType => (ConnectionMgr.ReconnectType)_loginType;

    private void Socket_OnOpen(object? sender, OpenEventArgs e)
    {
        LogUtil.I?.Log("OrvWebSocketCore onOpen.");
        QueueSuccess();
    }

    private void Socket_OnMessage(object? sender, MessageEventArgs e)
    {
        if (e.IsBinary)
        {
            LogUtil.I?.LogError("OrvWebSocketCore OnMessageReceived IsBinary.");
            return;
        }
        var listener = _listener;
        string text = e.Data;
        if (listener != null) OrvThreadMgr.RunInMainThread(() => listener.onMessageReceived(text));
    }

    private void Socket_OnClose(object? sender, CloseEventArgs e)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "OrvWebSocketCore OnClosed code:{0}, message:{1}", e.StatusCode, e.Reason));
        ReleaseWebSocket();
        QueueFailure();
    }

    private void Socket_OnError(object? sender, ErrorEventArgs e)
    {
        LogUtil.I?.Log("OrvWebSocketCore onError :" + e.Message);
        ReleaseWebSocket();
        QueueFailure();
    }

    private void QueueSuccess()
    {
        var listener = _listener;
        if (listener != null) OrvThreadMgr.RunInMainThread(() => listener.OnLoginSuccess(false, LoginType), false, OrvThreadMgr.KEY_CHAT_LOGIN_SUCCESS);
    }

    private void QueueFailure()
    {
        var listener = _listener;
        if (listener != null) OrvThreadMgr.RunInMainThread(() => listener.OnLoginFail(true, LoginType), false, OrvThreadMgr.KEY_CHAT_LOGIN_FAIL);
    }

    private void ReleaseWebSocket()
    {
        var ws = Interlocked.Exchange(ref _webSocket, null)?.Socket;
        if (ws == null) return;
        ws.OnOpen -= Socket_OnOpen;
        ws.OnMessage -= Socket_OnMessage;
        ws.OnClose -= Socket_OnClose;
        ws.OnError -= Socket_OnError;
        Volatile.Write(ref _released, ws.Ended);
        try { ws.CloseAsync(); }
        catch (Exception e) { LogUtil.I?.Log("OrvWebSocketCore close websocket exception:" + e.Message); }
    }

    internal override int Send(string message)
    {
        var link = Volatile.Read(ref _webSocket);
        bool online = link != null && link.Socket.ReadyState == WebSocketState.Open;
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "OrvWebSocketCore isOnline:{0} sendMsgStr:{1}", online, message));
        if (!online || string.IsNullOrEmpty(message)) return 0;
        try
        {
            link!.Socket.SendAsync(message);
            return link.Number;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("OrvWebSocketCore sendMsgStr exception :" + e.Message);
            return 0;
        }
    }

    internal override int Connection => Volatile.Read(ref _webSocket)?.Number ?? 0;

    public override void Disconnect() => ReleaseWebSocket();

    internal bool IsOnline => Volatile.Read(ref _webSocket)?.Socket.ReadyState == WebSocketState.Open;
}
