/*
 * Drives a login and a send through MobileWebsocketCore against a fake Java class, registered in
 * the constructor before any client exists. The fake manager goes online at login and answers
 * through the listener from a background thread, so the test pumps until the handler has heard the
 * result. It also records arguments, login count and calling thread for the assertions.
 */
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using Android;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>The transport over the Android chat manager, against a stand-in that answers from its own thread.</summary>
public sealed class MobileTransportTests : ChatTestBase
{
    private readonly RecordingHandler mHandler = new();
    private readonly FakeChatManagerClass mAndroid = new();

    public MobileTransportTests()
    {
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        JavaRegistry.Register(MobileWebsocketCore.ChatManagerClass, mAndroid);
    }

    private sealed class FakeChatManagerClass : JavaClass
    {
        /// <summary>
        /// One manager per fake class, so the test inspects the same object the transport was
        /// given.
        /// </summary>
        public FakeChatManager Instance { get; } = new();
        public FakeChatManager getInstance() => Instance;
    }

    private sealed class FakeChatManager : JavaInstance
    {
        public volatile bool Online;
        public int Logins;
        public object?[]? LoginArgs;
        public AndroidJavaProxy? Listener;
        /// <summary>
        /// The thread is checked inside the call, since afterwards it could no longer be told.
        /// </summary>
        public readonly ConcurrentQueue<(string Text, bool OnMain)> Sent = new();

        public bool isOnline() => Online;
        public void setChatWebSocketListener(AndroidJavaProxy listener) => Listener = listener;

        public void login(object? activity, string clientId, string userId, string token, string host, int port, int timeout)
        {
            Interlocked.Increment(ref Logins);
            LoginArgs = new object?[] { clientId, userId, token, host, port, timeout };
            Online = true;
            // The listener must have been set before login, or the answering thread would fail on
            // null.
            var listener = Listener!;
            new Thread(() => listener.Invoke("onLoginSuccess", new object?[] { false, "ok" })) { IsBackground = true }.Start();
        }

        public void sendMessage(string text) => Sent.Enqueue((text, OrvThreadMgr.IsMainThread()));
        public void disconnect() => Online = false;
    }

    [Fact]
    public void Logins_go_to_the_android_manager_and_its_answer_reaches_the_game()
    {
        GlobalUtil.sIsMobileWebsocketChat = true;
        new ChatClient(mHandler, Folder);
        Assert.IsType<MobileWebsocketCore>(ChatCoreHolder.GetInstance());
        // Clearing the flag must not switch the transport: the core already chosen stays.
        GlobalUtil.sIsMobileWebsocketChat = false;
        Assert.IsType<MobileWebsocketCore>(ChatCoreHolder.GetInstance());

        ChatImplement.Login("gateway2|g1|c1@chat.orv.local", "tok-123", "chat.example", 7666, 9);
        Assert.True(PumpUntil(() => mHandler.Calls.Contains("OnLogin True ")));
        // The client id "g1:1.0" joins the GameId and GameVersion set in the constructor.
        Assert.Equal(new object?[] { "g1:1.0", "gateway2|g1|c1@chat.orv.local", "tok-123", "chat.example", 7666, 9 }, mAndroid.Instance.LoginArgs);

        // The manager is already online, so this login is reported to the game as a second success
        // while the Java login count stays at 1.
        ChatCoreHolder.GetInstance().Login("gateway2|g1|c1@chat.orv.local", "tok-123", "chat.example", 7666, 9);
        Assert.True(PumpUntil(() => mHandler.Count("OnLogin True") == 2));
        Assert.Equal(1, mAndroid.Instance.Logins);

        ChatCoreHolder.GetInstance().SendMessage("{\"type\":\"ping\"}");
        Assert.True(PumpUntil(() => !mAndroid.Instance.Sent.IsEmpty));
        Assert.True(mAndroid.Instance.Sent.TryPeek(out var sent) && sent.OnMain);
    }

    public override void Dispose()
    {
        // The base teardown runs while the fake is still registered; removing it afterwards keeps
        // it out of later tests.
        base.Dispose();
        JavaRegistry.Unregister(MobileWebsocketCore.ChatManagerClass);
    }
}
