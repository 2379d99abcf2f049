/*
 * Tests the Google Play Games login channel from the SDKLogin entry points down to a fake Java
 * bridge. The constructor registers that bridge under the channel's Java class name, and each test
 * then sets or reads the fields of its one shared instance. The bridge answers through the native
 * callback on a thread of its own, while Call pumps the engine on the test thread until the answer
 * arrives. The tests compare result, message and thread, and the user id and token left on the
 * channel's proxy.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Android;
using ORV;
using ORV.Login;

namespace Login.Tests;

public sealed class PlayGamesChannelTests : LoginTestBase
{
    /// <summary>The SDK's Play Games bridge: answers through the native callback from its own thread.</summary>
    private sealed class PlayGamesClass : JavaClass
    {
        public readonly PlayGamesInstance Instance = new();
        /// <summary>
        /// Hands out the same object for any arguments, so answers set on Instance before a login
        /// are the ones the channel gets, and what the bridge recorded can be read afterwards.
        /// </summary>
        public override JavaInstance New(object?[] args) => Instance;
    }

    private sealed class PlayGamesInstance : JavaInstance
    {
        public (int Code, string? Data) ServerAccess = (2000, "auth-code-5150");
        public (int Code, string? Data) Player = (2000, "{\"id\":\"player-7\"}");
        public string? InitArgs;
        public int ManagedThread = -1;

        /// <summary>
        /// Join makes the callback finish before the bridge method returns, so the channel sees its
        /// answer while still inside the call, but on a foreign thread. The join also makes
        /// ManagedThread readable from the test thread without a lock.
        /// </summary>
        private void Answer(AndroidJavaProxy callback, int code, string? data)
        {
            var thread = new Thread(() => { ManagedThread = Environment.CurrentManagedThreadId; callback.Invoke("OnAndroidNativeCallback", new object?[] { code, "msg", data }); });
            thread.Start();
            thread.Join();
        }

        public void init(object? activity, string? args, AndroidJavaProxy callback) { InitArgs = args; Answer(callback, 2000, ""); }
        public void requestServerSideAccess(object? activity, bool force, AndroidJavaProxy callback) => Answer(callback, ServerAccess.Code, ServerAccess.Data);
        public bool loadCurrentPlayer(object? activity, AndroidJavaProxy callback) { Answer(callback, Player.Code, Player.Data); return true; }
    }

    private readonly PlayGamesClass mBridge = new();

    public PlayGamesChannelTests(DevServerFixture fixture) : base(fixture)
    {
        JavaRegistry.Register(AndroidGooglePlayGames.JavaClassName, mBridge);
        GooglePlayGamesLogin.BootstrapInit();
    }

    /// <summary>
    /// Runs one operation and returns its answer together with the thread that delivered it. The
    /// operation must answer exactly once: the pump waits for the first answer, and Assert.Single
    /// rejects a second.
    /// </summary>
    private (ResultCode Code, string? Message, int Thread) Call(System.Action<SDKLogin.LoginCallBack> operation)
    {
        var answers = new List<(ResultCode, string?, int)>();
        operation((c, m, _) => { lock (answers) answers.Add((c, m, Environment.CurrentManagedThreadId)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        // Two further steps give a duplicate answer the chance to arrive before the list is
        // checked.
        Host.Step(2, 0.1);
        lock (answers) return Assert.Single(answers);
    }

    /// <summary>
    /// Columns are access code, auth code, player code, player JSON, expected result and message.
    /// Code 2000 alone is not enough: a blank auth code or a player without an id still ends in
    /// Error, with the bridge's "msg" appended to the reason.
    /// </summary>
    public static TheoryData<int, string?, int, string?, ResultCode, string> Results => new()
    {
        { 2000, "auth-code-5150", 2000, "{\"id\":\"player-7\"}", ResultCode.OK, "msg" },
        { 2000, "  ", 2000, "{\"id\":\"player-7\"}", ResultCode.Error, "server auth code invalid.errMsg=msg" },
        { 4001, "auth-code-5150", 2000, "{\"id\":\"player-7\"}", ResultCode.Error, "success=True errorCode=4001 errMsg=msg " },
        { 2000, "auth-code-5150", 2000, "{}", ResultCode.Error, "player id missing.errMsg=msg" },
        { 2000, "auth-code-5150", 5000, "{\"id\":\"player-7\"}", ResultCode.Error, "success=True errorCode=5000 errMsg=msg " },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Login_results_from_the_bridge_thread_reach_the_main_thread(int accessCode, string? authCode, int playerCode, string? player, ResultCode expected, string message)
    {
        mBridge.Instance.ServerAccess = (accessCode, authCode);
        mBridge.Instance.Player = (playerCode, player);
        int main = Environment.CurrentManagedThreadId;
        var answer = Call(cb => SDKLogin.Login(Platform.GooglePlayGames, cb, false, ""));
        Assert.Equal((expected, message), (answer.Code, answer.Message));
        Assert.Equal(main, answer.Thread);
        Assert.NotEqual(main, mBridge.Instance.ManagedThread);
        var proxy = Proxy.P(Platform.GooglePlayGames)!;
        // The token is JSON wrapped around the auth code, not the bare code. A failed login must
        // leave it empty.
        if (expected == ResultCode.OK) Assert.Equal(("player-7", "{\"server_auth_code\":\"auth-code-5150\"}"), (proxy.mUserId, proxy.mToken));
        else Assert.Equal("", proxy.mToken);
    }

    [Fact]
    public void Init_sends_the_client_id_record_and_refresh_is_not_supported()
    {
        // Recorded before Init, because Init gets no client id as an argument; the recorded Args
        // must reach the bridge as JSON.
        SDKAuthImplement.Instance.RecordInitParameter(Platform.GooglePlayGames, new SDKAuthInitparameter
        {
            Platform = Platform.GooglePlayGames,
            Args = new Dictionary<string, object?> { ["id"] = "pg-client" },
        });
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Init(Platform.GooglePlayGames, cb, null, null)).Code);
        Assert.Equal("{\"id\":\"pg-client\"}", mBridge.Instance.InitArgs);
        Assert.Equal("Not support refresh token.GooglePlayGamesLogin", Call(cb => SDKLogin.RefreshAccessToken(Platform.GooglePlayGames, cb, false)).Message);
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.GooglePlayGames, cb)).Code);
    }
}
