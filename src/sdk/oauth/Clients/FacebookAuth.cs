/*
 * Supplies Facebook's endpoints to the inherited PKCE code flow and fetches the user's profile
 * with the token that flow obtained. The addresses are built on each read, so a changed host
 * setting applies from the next use.
 */
using System.Threading;
using System.Threading.Tasks;
using ORV.OAuth.OAuth2;
using ORV.OAuth.Utils;

namespace ORV.OAuth.Clients;

/// <summary>The Facebook authorization server; hosts are settings (<see cref="OAuthProviderSettings"/>).</summary>
public sealed class FacebookAuth : AuthorizationCodeFlowWithPkce, IUserInfoProvider
{
    public FacebookAuth(Configuration configuration) : base(configuration) { }

    public override string authorizationUrl => OAuthProviderSettings.FacebookWebHost + "/v19.0/dialog/oauth";

    public override string accessTokenUrl => OAuthProviderSettings.FacebookGraphHost + "/v19.0/oauth/access_token";

    /// <summary>
    /// The Graph API returns the id plus the fields named here, so a further FacebookUserInfo
    /// property needs its field added.
    /// </summary>
    public string userInfoUrl => OAuthProviderSettings.FacebookGraphHost + "/me?fields=first_name,last_name,email";

    public async Task<IUserInfo> GetUserInfoAsync(CancellationToken cancellationToken)
    {
        // Without a token response from the flow the call fails before any request is sent.
        if (accessTokenResponse == null) throw AccessTokenRequestException.InvalidGrant("Authentication required.");
        return await UserInfoParser.GetUserInfoAsync<FacebookUserInfo>(httpClient, userInfoUrl, accessTokenResponse.GetAuthenticationHeader(), cancellationToken).ConfigureAwait(false);
    }
}
