/*
 * Relays the chat transport's calls to a singleton on the Android side through JNI and brings its
 * answers back to the chat listener. Connect, Send and Disconnect hand their work to the main
 * thread, where the Java object is looked up once and then reused. DoConnect either reports
 * success at once for a connection that is already up, or registers a callback proxy and starts a
 * login whose success arrives later through that proxy. The proxy holds no reference to the
 * transport, so the listener and the login type it needs are kept in static, per-run state.
 */
using System;
using System.Globalization;
using System.Threading.Tasks;
using Android;
using ORV.Utils;
using Engine;

namespace ORV.Chat;

/// <summary>
/// The transport over the SDK's Android chat manager: it only relays calls to
/// "com.orv.sdk.chat.ChatManager" and queues its callbacks for the main thread.
/// </summary>
public sealed class MobileWebsocketCore : ChatCoreBase
{
    internal const string ChatManagerClass = "com.orv.sdk.chat.ChatManager";

    // The engine run's: the Android side's callbacks reach them through the listener proxy below.
    private sealed class RunFields
    {
        public volatile IChatCoreListener? Listener;
        public volatile int LoginType;
    }

    private static readonly RunState<RunFields> sRun = new(() => new RunFields());

    private static IChatCoreListener? _listener { get => sRun.Current.Listener; set => sRun.Current.Listener = value; }
    private static int _loginType { get => sRun.Current.LoginType; set => sRun.Current.LoginType = value; }

    /// <summary>
    /// Filled by the first successful lookup; it stays null after a failed one, so the next call
    /// tries again.
    /// </summary>
    private AndroidJavaObject? _chatManagerObject;

    protected override string LogName => "WsChatManager";

    protected override IChatCoreListener? Listener { get => _listener; set => _listener = value; }

    public override Task Connect(ConnectionMgr.ReconnectType type, bool autoReconnect, bool isSameUserConnect)
    {
        LogUtil.I?.Log("WsChatManager Connect.");
        OrvThreadMgr.RunInMainThread(() => DoConnect(type, autoReconnect, isSameUserConnect));
        return Task.CompletedTask;
    }

    private void DoConnect(ConnectionMgr.ReconnectType type, bool autoReconnect, bool isSameUserConnect)
    {
        LogUtil.I?.Log("WsChatManager DoConnect.");
        // Stored before any login starts, because the success callback carries no type and reads
        // it from here.
        _loginType = (int)type;
        bool online = IsOnline();
        // A live connection is kept only for a reconnect or the same user: online with both flags
        // false, as when another user logs in, goes on to a full login.
        if ((autoReconnect || isSameUserConnect) && online)
        {
            _listener?.OnLoginSuccess(autoReconnect, type);
            return;
        }
        try
        {
            var manager = GetAndroidChatManagerInstance();
            if (manager == null) return;
            // The listener must be registered before the login call, or an early callback would
            // have nowhere to go.
            manager.Call("setChatWebSocketListener", new WsChatWebSocketListener());
            manager = GetAndroidChatManagerInstance();
            manager?.Call("login", CommonUtil.GetAndroidCurrentActivity(), ClientId, GetUserId(), Password, ServerUrl, ServerPort, LoginTimeout);
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("WsChatManager Connect Error:" + e.Message);
            // Called directly, not queued, since Connect already runs this method through the
            // main-thread queue.
            _listener?.OnLoginFail(autoReconnect, type);
        }
    }

    internal bool IsOnline()
    {
        LogUtil.I?.Log("WsChatManager IsOnline");
        var manager = GetAndroidChatManagerInstance();
        return manager != null && manager.Call<bool>("isOnline");
    }

    private AndroidJavaObject? GetAndroidChatManagerInstance()
    {
        if (_chatManagerObject != null) return _chatManagerObject;
        try
        {
            using var type = new AndroidJavaClass(ChatManagerClass);
            _chatManagerObject = type.CallStatic<AndroidJavaObject>("getInstance");
            return _chatManagerObject;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("GetAndroidChatManagerInstance e:" + e.Message);
            return null;
        }
    }

    internal override int Send(string message)
    {
        LogUtil.I?.Log("WsChatManager SendMessageStr:" + message);
        OrvThreadMgr.RunInMainThread(() => GetAndroidChatManagerInstance()?.Call("sendMessage", message));
        return Connection;
    }

    /// <summary>The Android side keeps its connections to itself: one number for all of them.</summary>
    internal override int Connection => 1;

    public override void Disconnect()
    {
        LogUtil.I?.Log("WsChatManager Disconnect");
        OrvThreadMgr.RunInMainThread(() => GetAndroidChatManagerInstance()?.Call("disconnect"));
    }

    /// <summary>The Android side's callbacks; they may arrive on any thread and only queue work.</summary>
    public sealed class WsChatWebSocketListener : AndroidJavaProxy
    {
        /// <summary>
        /// The proxy matches Java calls to C# methods by name, so the callback names below must
        /// stay as the Java interface spells them.
        /// </summary>
        public WsChatWebSocketListener() : base("com.orv.sdk.chat.IChatWebSocketListener") { }

        public void onMessage(string? message)
        {
            // The listener is taken when the message arrives, whereas the login callback below
            // reads listener and type only when its queued work runs.
            var listener = _listener;
            if (listener != null && message != null) OrvThreadMgr.RunInMainThread(() => listener.onMessageReceived(message));
        }

        public void onLoginSuccess(bool success, string? message)
        {
            LogUtil.I?.Log("Android WsChatWebSocketListener onLoginSuccess message: " + message);
            // The flag is not consulted: the Android side reports only successful logins here.
            OrvThreadMgr.RunInMainThread(() => _listener?.OnLoginSuccess(false, (ConnectionMgr.ReconnectType)_loginType), false, OrvThreadMgr.KEY_CHAT_LOGIN_SUCCESS);
        }
    }
}
