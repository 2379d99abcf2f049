/*
 * Points the inherited PKCE code flow at a server address given by the caller.
 */
using ORV.OAuth.OAuth2;

namespace ORV.OAuth.Clients;

/// <summary>The flow against the local mock authorization server; no user info.</summary>
public sealed class MockServerAuth : AuthorizationCodeFlowWithPkce
{
    /// <summary>
    /// Both paths must equal the ones MockServer matches in its request switch.
    /// </summary>
    public const string AuthorizationPath = "/oauth/authorize";
    public const string TokenPath = "/oauth/token";

    private readonly string mServerUrl;

    public MockServerAuth(Configuration configuration, string serverUrl) : base(configuration) => mServerUrl = serverUrl ?? "";

    /// <summary>
    /// Joined without a separator, so the server address should not end in a slash.
    /// </summary>
    public override string authorizationUrl => mServerUrl + AuthorizationPath;

    public override string accessTokenUrl => mServerUrl + TokenPath;
}
