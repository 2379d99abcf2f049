/*
 * Drives the Line login channel through the SDKLogin calls, with a fake LINE library behind
 * LineLoginProxy. The constructor installs the fake, and Call starts one operation and pumps the
 * engine until its callback has answered. The test then goes through init, login, failed login,
 * refresh and logout in that order. All steps share one fake and one proxy, so later steps rely on
 * the state that earlier ones left.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using ORV;
using ORV.Login;

namespace Login.Tests;

public sealed class LineChannelTests : LoginTestBase
{
    /// <summary>The LINE library: answers on its own thread.</summary>
    private sealed class FakeLine : ILineSdk
    {
        public (string Id, string Link)? Setup;
        public IReadOnlyList<string>? Scopes;
        public LineLoginResult? Result;
        public LineError? Error;
        public void SetupSDK(string channelId, string universalLink) => Setup = (channelId, universalLink);
        public void Login(IReadOnlyList<string> scopes, Action<LineLoginResult?, LineError?> answer)
        {
            Scopes = scopes;
            // The lambda reads Result and Error when the thread runs, so a test must set both
            // before it starts a login.
            new Thread(() => answer(Result, Error)).Start();
        }
        public void Logout(Action<LineError?> answer) => new Thread(() => answer(null)).Start();
    }

    private readonly FakeLine mLine = new();

    public LineChannelTests(DevServerFixture fixture) : base(fixture)
    {
        LineLoginProxy.BootstrapInit();
        LineLoginProxy.Sdk = mLine;
    }

    private (ResultCode Code, string? Message, object? Data) Call(Action<SDKLogin.LoginCallBack> operation)
    {
        var answers = new List<(ResultCode, string?, object?)>();
        // The callback may run on another thread than the polling test, so both sides lock the
        // list.
        operation((c, m, d) => { lock (answers) answers.Add((c, m, d)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        // Two more steps give a repeated callback the chance to arrive, which Assert.Single would
        // then report.
        Host.Step(2, 0.1);
        lock (answers) return Assert.Single(answers);
    }

    [Fact]
    public void Login_takes_the_raw_id_token_and_profile_and_errors_pass_their_message()
    {
        // No init parameters are recorded yet, so init has no channel id to use.
        Assert.Equal("Line SDK channelID is empty.", Call(cb => SDKLogin.Init(Platform.Line, cb, null, null)).Message);
        Assert.Equal((ResultCode.OK, "None initialed."), Call(cb => SDKLogin.Logout(Platform.Line, cb)) is var l ? (l.Code, l.Message) : default);
        SDKAuthImplement.Instance.RecordInitParameter(Platform.Line, new SDKAuthInitparameter { Platform = Platform.Line, AppId = "line-ch", UniversalLink = null });
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Init(Platform.Line, cb, null, null)).Code);
        Assert.Equal(("line-ch", ""), mLine.Setup);

        // The token expected below is the rawString value inside this JSON, not the whole text,
        // and the number 2592000 comes back as a string.
        mLine.Result = new LineLoginResult("line-u1", "Kei", "https://p.example.test/k", "{\"rawString\":\"raw-line-token\"}", 2592000, "line-rt");
        Assert.Equal((ResultCode.OK, "success"), Call(cb => SDKLogin.Login(Platform.Line, cb, false, "")) is var a ? (a.Code, a.Message) : default);
        Assert.Equal(new[] { "profile", "openid" }, mLine.Scopes);
        var proxy = (LineLoginProxy)Proxy.P(Platform.Line)!;
        Assert.Equal(("line-u1", "raw-line-token", "2592000", "Kei"), (proxy.mUserId, proxy.mToken, SDKLogin.ExpiresTime, SDKLogin.UserName));
        Assert.Equal("line-rt", proxy.UserInfo!.RefreshToken);

        mLine.Result = null;
        mLine.Error = new LineError(3, "cancelled by user");
        Assert.Equal((ResultCode.Error, "cancelled by user"), Call(cb => SDKLogin.Login(Platform.Line, cb, false, "")) is var e ? (e.Code, e.Message) : default);
        Assert.Equal("OrvLog...Line...RefreshAccessToken not support", Call(cb => SDKLogin.RefreshAccessToken(Platform.Line, cb, false)).Message);
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.Line, cb)).Code);
        // Logout empties the token but leaves the UserInfo object in place.
        Assert.Equal("", proxy.mToken);
        Assert.NotNull(proxy.UserInfo);
    }
}
