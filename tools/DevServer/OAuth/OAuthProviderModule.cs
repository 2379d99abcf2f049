/*
 * Plays the sign-in sequence of two identity providers for a client under test, each step relying
 * on what the step before it stored. Authorize stores a grant under a fresh code, Token takes that
 * grant out and has Issue store an access token, and UserInfo looks that token up to answer with
 * the user. The tables live in OAuthProviderDevState, one instance per DevServerContext, and both
 * providers share them, so entries carry the provider name and a code or token of one provider is
 * refused by the other. Relay stands apart: it works from the query alone and stores nothing.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.OAuth;

/// <summary>
/// Emulated Google and Facebook authorization servers (authorize, token, user info) under "/google"
/// and "/facebook", checking client, redirect, state and PKCE, and the "/facebook/js/redirect" relay
/// that forwards a provider's redirect to the app's loopback listener named by the state's port.
/// </summary>
public sealed class OAuthProviderModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = OAuthProviderDevState.Of(context);
        routes.MapGet("/google/o/oauth2/v2/auth", (HttpContext http) => Authorize(http, state, "google"));
        // The Delegate cast matters: without it the lambda, which returns a Task, would bind to
        // the RequestDelegate overload, and the IResult from Token would be dropped instead of
        // being written to the response.
        routes.MapPost("/google/token", (Delegate)((HttpContext http) => Token(http, state, "google")));
        routes.MapGet("/google/oauth2/v1/userinfo", (HttpContext http) => UserInfo(http, state, "google"));
        routes.MapGet("/facebook/v19.0/dialog/oauth", (HttpContext http) => Authorize(http, state, "facebook"));
        routes.MapPost("/facebook/v19.0/oauth/access_token", (Delegate)((HttpContext http) => Token(http, state, "facebook")));
        routes.MapGet("/facebook/me", (HttpContext http) => UserInfo(http, state, "facebook"));
        routes.MapGet("/facebook/js/redirect", (HttpContext http) => Relay(http));
        // The same relay as the auth service serves it (the hub's redirect address is under the auth base).
        routes.MapGet("/auth2/facebook/js/redirect", (HttpContext http) => Relay(http));
    }

    /// <summary>The user "signs in" at once: the answer redirects to the registered redirect with a one-use code.</summary>
    private static IResult Authorize(HttpContext http, OAuthProviderDevState state, string provider)
    {
        var query = http.Request.Query;
        string clientId = query["client_id"].ToString();
        string redirect = query["redirect_uri"].ToString();
        string challenge = query["code_challenge"].ToString();
        if (query["response_type"] != "code") return Results.BadRequest("unsupported response_type");
        if (clientId != state.ClientId) return Results.BadRequest("unknown client");
        // Only the form of the address is checked here. Its text goes into the grant unchanged and
        // Token compares it exactly, so the client must send the same spelling both times.
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var target) || (target.Scheme != "http" && target.Scheme != "https")) return Results.BadRequest("bad redirect_uri");
        if (challenge.Length > 0 && query["code_challenge_method"] != "S256") return Results.BadRequest("only S256");
        // With no secret configured, the challenge is what ties the later token request to this
        // one, so it is required; with a secret it is optional.
        if (challenge.Length == 0 && state.ClientSecret.Length == 0) return Results.BadRequest("a public client must send a code challenge");
        string code = OAuthProviderDevState.Random("code-");
        state.Codes[code] = new OAuthProviderDevState.Grant(provider, clientId, redirect, challenge.Length > 0 ? challenge : null, state.SignedInUser.Id);
        // A redirect that already has a query is extended: "/cb?x=1" becomes "/cb?x=1&code=…",
        // while "/cb" becomes "/cb?code=…".
        string separator = redirect.Contains('?') ? "&" : "?";
        string location = redirect + separator + "code=" + Uri.EscapeDataString(code);
        if (query.ContainsKey("state")) location += "&state=" + Uri.EscapeDataString(query["state"].ToString());
        return Results.Redirect(location);
    }

    /// <summary>
    /// Exchanges a code or a refresh token for an access token. The client is authenticated first,
    /// so a request with wrong credentials does not use up its code.
    /// </summary>
    private static async Task<IResult> Token(HttpContext http, OAuthProviderDevState state, string provider)
    {
        var form = await SdkDevJson.ReadForm(http);
        if (!BasicClient(http, out string basicId, out string basicSecret) || basicId != state.ClientId || basicSecret != state.ClientSecret)
            return TokenError("invalid_client", "client authentication failed", 401);
        string grantType = form.GetValueOrDefault("grant_type", "");
        if (grantType == "refresh_token")
        {
            // The refresh token is looked up but not removed, so it can be used again, and the
            // answer carries no new one.
            if (!state.RefreshTokens.TryGetValue(form.GetValueOrDefault("refresh_token", ""), out string? owner) || owner != provider)
                return TokenError("invalid_grant", "unknown refresh token", 400);
            return Issue(state, provider, state.SignedInUser, includeRefresh: false);
        }
        if (grantType != "authorization_code") return TokenError("unsupported_grant_type", "grant type not supported", 400);
        // TryRemove takes the code out before the remaining checks, so only one of two
        // simultaneous requests gets the grant. A wrong provider, redirect or verifier therefore
        // spends the code too, and the client has to authorize again.
        if (!state.Codes.TryRemove(form.GetValueOrDefault("code", ""), out var grant) || grant.Provider != provider)
            return TokenError("invalid_grant", "unknown or used code", 400);
        if (form.GetValueOrDefault("redirect_uri", "") != grant.RedirectUri) return TokenError("invalid_grant", "redirect_uri does not match", 400);
        if (grant.Challenge != null)
        {
            string verifier = form.GetValueOrDefault("code_verifier", "");
            // Rebuilds the S256 challenge: SHA-256 of the verifier in Base64 with the URL alphabet
            // and no padding. The 32-byte hash gives 44 Base64 characters ending in one '=', so 43
            // remain to compare.
            string computed = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).Replace('+', '-').Replace('/', '_').TrimEnd('=');
            if (verifier.Length < 43 || computed != grant.Challenge) return TokenError("invalid_grant", "code_verifier does not match", 400);
        }
        return Issue(state, provider, state.SignedInUser, includeRefresh: true);
    }

    /// <summary>
    /// Stores the user record with the token, so UserInfo keeps answering with that user even when
    /// SignedInUser is replaced afterwards.
    /// </summary>
    private static IResult Issue(OAuthProviderDevState state, string provider, OAuthProviderDevState.User user, bool includeRefresh)
    {
        string access = OAuthProviderDevState.Random("at-");
        state.AccessTokens[access] = (provider, user);
        var body = new Dictionary<string, object?>
        {
            ["access_token"] = access,
            ["token_type"] = "bearer",
            ["expires_in"] = 3600,
            ["id_token"] = OAuthProviderDevState.Random("idt-"),
        };
        if (includeRefresh)
        {
            string refresh = OAuthProviderDevState.Random("rt-");
            state.RefreshTokens[refresh] = provider;
            body["refresh_token"] = refresh;
        }
        return Results.Json(body);
    }

    private static IResult UserInfo(HttpContext http, OAuthProviderDevState state, string provider)
    {
        // A missing bearer, an unknown token and a token of the other provider all get the same
        // 401 answer.
        if (SdkDevJson.Bearer(http) is not { } token || !state.AccessTokens.TryGetValue(token, out var owner) || owner.Provider != provider)
            return Results.Json(new Dictionary<string, object?> { ["error"] = "invalid_token" }, statusCode: 401);
        var user = owner.User;
        if (provider == "facebook")
        {
            // Splits at the first space only: "Ann Mary Lee" gives "Ann" and "Mary Lee", and a
            // single word leaves last_name null.
            string[] names = user.Name.Split(' ', 2);
            return Results.Json(new Dictionary<string, object?> { ["id"] = user.Id, ["first_name"] = names[0], ["last_name"] = names.Length > 1 ? names[1] : null, ["email"] = user.Email });
        }
        return Results.Json(new Dictionary<string, object?> { ["id"] = user.Id, ["name"] = user.Name, ["email"] = user.Email, ["picture"] = user.Picture });
    }

    /// <summary>Forwards the redirect's query to the loopback port at the end of the state; nothing else is a target.</summary>
    private static IResult Relay(HttpContext http)
    {
        string stateText = http.Request.Query["state"].ToString();
        // The port follows the last underscore, so the rest of the state may contain underscores:
        // "ab_cd_5000" gives 5000.
        int at = stateText.LastIndexOf('_');
        // NumberStyles.None accepts digits only, so a sign or a space fails, as does a port
        // outside 1024 to 65535 such as 80.
        if (at < 0 || !int.TryParse(stateText.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1024 || port > 65535)
            return Results.BadRequest("state carries no loopback port");
        // The query string value brings its own '?' and stays escaped, so code and state reach the
        // listener unchanged.
        return Results.Redirect("http://localhost:" + port.ToString(CultureInfo.InvariantCulture) + "/" + http.Request.QueryString.Value);
    }

    /// <summary>
    /// Reads the client id and secret from a Basic authorization header. Both are empty when no
    /// such header, no valid Base64 or no colon is found.
    /// </summary>
    private static bool BasicClient(HttpContext http, out string id, out string secret)
    {
        id = secret = "";
        string header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.Ordinal)) return false;
        try
        {
            string text = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            // The first colon separates the two, so a secret may contain colons but an id may not.
            int colon = text.IndexOf(':');
            if (colon < 0) return false;
            id = text[..colon];
            secret = text[(colon + 1)..];
            return true;
        }
        catch (FormatException) { return false; }
    }

    private static IResult TokenError(string code, string description, int status) =>
        Results.Json(new Dictionary<string, object?> { ["error"] = code, ["error_description"] = description }, statusCode: status);
}
