using System;
using ORV.OAuth.OAuth2;

namespace ORV.OAuth.Mocking;

/// <summary>One known user of the mock server and the token errors it should produce.</summary>
[Serializable]
public sealed class MockServerAccessTokenResponse
{
    public string username = "";
    public bool accessTokenErrorEnabled;
    public AccessTokenRequestErrorCode accessTokenError;
    public bool accessTokenErrorOnRefreshEnabled;
    public AccessTokenRequestErrorCode accessTokenErrorOnRefresh;
}
