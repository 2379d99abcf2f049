/*
 * Supplies GitHub's endpoints to the inherited code flow, here the variant without PKCE, and
 * fetches the user's profile with the token that flow obtained.
 */
using System.Threading;
using System.Threading.Tasks;
using ORV.OAuth.OAuth2;
using ORV.OAuth.Utils;

namespace ORV.OAuth.Clients;

/// <summary>The GitHub authorization server; hosts are settings (<see cref="OAuthProviderSettings"/>).</summary>
public sealed class GitHubAuth : AuthorizationCodeFlow, IUserInfoProvider
{
    public GitHubAuth(Configuration configuration) : base(configuration) { }

    public override string authorizationUrl => OAuthProviderSettings.GitHubWebHost + "/login/oauth/authorize";

    public override string accessTokenUrl => OAuthProviderSettings.GitHubWebHost + "/login/oauth/access_token";

    /// <summary>
    /// This setting is the whole address, not a host: no path is added, so an override must include
    /// its own.
    /// </summary>
    public string userInfoUrl => OAuthProviderSettings.GitHubUserInfoUrl;

    public async Task<IUserInfo> GetUserInfoAsync(CancellationToken cancellationToken)
    {
        // The token response is null until the flow has obtained one, and then no request is made.
        if (accessTokenResponse == null) throw AccessTokenRequestException.InvalidGrant("Authentication required.");
        return await UserInfoParser.GetUserInfoAsync<GitHubUserInfo>(httpClient, userInfoUrl, accessTokenResponse.GetAuthenticationHeader(), cancellationToken).ConfigureAwait(false);
    }
}
