using System.Collections.Generic;
using DevServer.Services;
using ORV;
using ORV.Utils;

namespace Services.Tests;

[CollectionDefinition("services")]
public sealed class ServicesCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, started against the shared DevServer.</summary>
[Collection("services")]
public abstract class ServicesTestBase : SdkTestCore
{
    public const string CharacterToken = "char-services-test";
    public const string CharacterId = "42";

    protected ServicesTestBase(DevServerFixture fixture) : base(fixture.Server)
    {
        Svc = ServicesDevState.Of(Server.Context);
        Svc.Reset();
    }

    protected ServicesDevState Svc { get; }

    /// <summary>Starts the SDK against the DevServer and signs a character in (token known to the DevServer).</summary>
    protected void StartWithCharacter(string nickName = "Nick", Names.Env env = Names.Env.gold)
    {
        Start(env);
        Dev.CharacterTokens[CharacterToken] = true;
        Svc.CharacterOfToken[CharacterToken] = CharacterId;
        GlobalUtil.sCharacterJwtToken = CharacterToken;
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = CharacterId, NickName = nickName };
    }

    protected void Start(Names.Env env = Names.Env.gold)
    {
        InitSdk(env);
    }

    /// <summary>Steps a few frames so that queued main-thread work runs.</summary>
    protected void Pump(int frames = 3) => Host.Step(frames, 0.1);

    protected int CountOf(string path) => Svc.FieldsOf(path).Count;

    protected Dictionary<string, string> LastFields(string path)
    {
        var all = Svc.FieldsOf(path);
        Assert.NotEmpty(all);
        return all[^1];
    }
}
