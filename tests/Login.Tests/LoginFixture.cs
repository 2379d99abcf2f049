using DevServer.OAuth;
using ORV.OAuth.OAuth2;

namespace Login.Tests;

[CollectionDefinition("login")]
public sealed class LoginCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer and its OAuth providers.</summary>
[Collection("login")]
public abstract class LoginTestBase : AccountTestCore
{
    protected LoginTestBase(DevServerFixture fixture) : base(fixture.Server)
    {
        Providers = OAuthProviderDevState.Of(Server.Context);
        Providers.Reset();
        // The process-wide redirect port is drawn at random and a taken one fails the login (as for a user, who tries
        // again); a port that is free now keeps the loopback logins of these tests off the ports other processes hold.
        AuthorizationCodeFlow.port = FreeLoopbackPort.Next();
    }

    protected OAuthProviderDevState Providers { get; }
}
