/*
 * Supplies Google's endpoints to the inherited PKCE code flow and fetches the user's profile with
 * the token that flow obtained. Login page, token exchange and profile each have their own host
 * setting, so redirecting the client to another server means changing all three.
 */
using System.Threading;
using System.Threading.Tasks;
using ORV.OAuth.OAuth2;
using ORV.OAuth.Utils;

namespace ORV.OAuth.Clients;

/// <summary>The Google authorization server; hosts are settings (<see cref="OAuthProviderSettings"/>).</summary>
public sealed class GoogleAuth : AuthorizationCodeFlowWithPkce, IUserInfoProvider
{
    public GoogleAuth(Configuration configuration) : base(configuration) { }

    public override string authorizationUrl => OAuthProviderSettings.GoogleAccountsHost + "/o/oauth2/v2/auth";

    public override string accessTokenUrl => OAuthProviderSettings.GoogleTokenHost + "/token";

    public string userInfoUrl => OAuthProviderSettings.GoogleApiHost + "/oauth2/v1/userinfo";

    public async Task<IUserInfo> GetUserInfoAsync(CancellationToken cancellationToken)
    {
        // A missing token response is reported as an invalid grant before any request is sent.
        if (accessTokenResponse == null) throw AccessTokenRequestException.InvalidGrant("Authentication required.");
        return await UserInfoParser.GetUserInfoAsync<GoogleUserInfo>(httpClient, userInfoUrl, accessTokenResponse.GetAuthenticationHeader(), cancellationToken).ConfigureAwait(false);
    }
}
