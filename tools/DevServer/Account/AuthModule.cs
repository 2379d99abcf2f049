/*
 * Emulates sign-in, account linking, verification codes and real-name checks over HTTP. Map ties
 * each route to a handler and to the state objects of the server, and Guard lets a canned answer
 * replace the handler before it reads anything. Authorize is the entry point: it finds or creates
 * an account and has AccountDevState issue tokens, and the account, code and real-name handlers
 * find that account again through Bearer. Handlers pass data on only through the shared state, so
 * a code must be sent before it can be verified and a phone identity linked before it can sign in.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Account;

/// <summary>
/// The auth service under "/auth2" and the anti-addiction service under "/antiaddiction": channel
/// identities are exchanged for accounts, refresh tokens for new account tokens, identities are
/// linked, codes sent and real names certified. Each route can be switched to a canned answer
/// (<see cref="AccountDevState.Scenarios"/>).
/// </summary>
public sealed class AuthModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        // One state object per server context, so all requests share the accounts, tokens and
        // codes below.
        var state = AccountDevState.Of(context);
        var sdk = SdkDevState.Of(context);
        // Both authorise routes share a handler; the flag only changes how a user without a
        // channel prefix is named and classed.
        routes.MapPost("/auth2/authorize", (HttpContext http) => Guard(http, state, () => Authorize(http, state, sdk, false)));
        routes.MapPost("/auth2/authorize/anonymous", (HttpContext http) => Guard(http, state, () => Authorize(http, state, sdk, true)));
        routes.MapGet("/auth2/refresh/token", (HttpContext http) => Guard(http, state, () => RefreshToken(http, state)));
        routes.MapGet("/auth2/account/find", (HttpContext http) => Guard(http, state, () => Find(http, state)));
        routes.MapGet("/auth2/account/email", (HttpContext http) => Guard(http, state, () => Emails(http, state)));
        routes.MapPost("/auth2/account_link", (HttpContext http) => Guard(http, state, () => Link(http, state)));
        // The last argument is the form field that holds the target. SMS and e-mail share their
        // handlers and the SentCodes table.
        routes.MapPost("/auth2/sms/verification/code", (HttpContext http) => Guard(http, state, () => SendCode(http, state, "phone_number")));
        routes.MapPost("/auth2/email/verification/code", (HttpContext http) => Guard(http, state, () => SendCode(http, state, "email")));
        routes.MapPost("/auth2/sms/verify/verification/code", (HttpContext http) => Guard(http, state, () => VerifyCode(http, state, "phone_number")));
        routes.MapPost("/auth2/email/verify/verification/code", (HttpContext http) => Guard(http, state, () => VerifyCode(http, state, "email")));
        routes.MapPost("/antiaddiction/account/idcard/authentication", (HttpContext http) => Guard(http, state, () => Certify(http, state)));
        routes.MapGet("/antiaddiction/account/idcard/authentication", (HttpContext http) => Guard(http, state, () => RealName(http, state)));
        routes.MapGet("/wechat/sns/oauth2/refresh_token", (HttpContext http) => Guard(http, state, () => WeChatRefresh(http)));
    }

    /// <summary>The WeChat OAuth token refresh, for the domestic channel's WeChat login.</summary>
    private static Task WeChatRefresh(HttpContext http)
    {
        // The refresh token only has to be present; it is not looked up anywhere. Errors use the
        // "errcode" and "errmsg" fields instead of the shape of the other routes.
        if (http.Request.Query["grant_type"] != "refresh_token" || string.IsNullOrEmpty(http.Request.Query["refresh_token"]))
            return SdkDevJson.Write(http, new Dictionary<string, object?> { ["errcode"] = 40030, ["errmsg"] = "invalid refresh_token" });
        // Tokens are random on each call, but the open id is built from "appid", so the same app
        // gets the same identity each time.
        return SdkDevJson.Write(http, new Dictionary<string, object?>
        {
            ["access_token"] = "wx-at-" + AccountDevState.RandomHex(),
            ["refresh_token"] = "wx-rt-" + AccountDevState.RandomHex(),
            ["openid"] = "wx-open-" + http.Request.Query["appid"],
        });
    }

    /// <summary>A canned answer for the route when one is set, else the route's own.</summary>
    private static Task Guard(HttpContext http, AccountDevState state, Func<Task> handler) => state.ScenarioAnswer(http) ?? handler();

    /// <summary>
    /// Null both for a request without a token and for a token not in AccountTokens. Issue fills
    /// that table and Reset empties it, so after a reset clients must authorise again.
    /// </summary>
    private static AccountDevState.Account? Bearer(HttpContext http, AccountDevState state) =>
        SdkDevJson.Bearer(http) is { } token && state.AccountTokens.TryGetValue(token, out var account) ? account : null;

    /// <summary>
    /// Bearer does not tell a missing token from an unknown one, so both get this reply.
    /// </summary>
    private static Task Unauthorized(HttpContext http) => SdkDevJson.Error(http, 401, 5021, "account token is invalid");

    /// <summary>
    /// Two ways lead to an account: a "refresh_token" field, or a "user" with its "password". Both
    /// end in a fresh pair of tokens, and most refusals are sent with status 200 and an error code
    /// in the body.
    /// </summary>
    private static async Task Authorize(HttpContext http, AccountDevState state, SdkDevState sdk, bool anonymous)
    {
        if (string.IsNullOrEmpty(http.Request.Query["client_id"])) { await SdkDevJson.Error(http, 400, 4000, "client_id missing").ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        // Recorded before the checks, so refused sign-ins show up in ReceivedForms too. Requests
        // without a client_id or with a canned answer do not get this far.
        state.ReceivedForms.Enqueue((http.Request.Path.Value ?? "", form.ToList()));
        AccountDevState.Account account;
        bool created = false;
        // The presence of the field decides; user and password are then ignored.
        if (form.TryGetValue("refresh_token", out var refresh))
        {
            // Checked ahead of the lookup, since a revoked token may still be in RefreshTokens.
            // Both refusals use 6018 and differ only in their text.
            if (state.RevokedRefreshTokens.ContainsKey(refresh)) { await SdkDevJson.Error(http, 200, 6018, "refresh token revoked").ConfigureAwait(false); return; }
            // Removing the token makes it usable once: of two requests racing with the same one,
            // only one gets the account. The client must keep the new token from the reply.
            if (!state.RefreshTokens.TryRemove(refresh, out var known)) { await SdkDevJson.Error(http, 200, 6018, "refresh token unknown").ConfigureAwait(false); return; }
            account = known;
        }
        else
        {
            string user = form.GetValueOrDefault("user", "");
            string password = form.GetValueOrDefault("password", "");
            int colon = user.IndexOf(':', StringComparison.Ordinal);
            // On the anonymous route "dev1" becomes "anonymous:dev1", while a name that already
            // has a channel, such as "guest:dev1", is kept.
            string name = anonymous && colon < 0 ? "anonymous:" + user : user;
            // Catches a missing user on both routes: it is empty on the plain one and "anonymous:"
            // on the other. A bare "phone:" is refused as well.
            if (name.Length == 0 || name.EndsWith(':')) { await SdkDevJson.Error(http, 200, 5004, "channel user missing").ConfigureAwait(false); return; }
            bool isAnonymous = anonymous || name.StartsWith("anonymous:", StringComparison.Ordinal);
            // A name listed in ChannelCredentials needs exactly its token; for one not listed, any
            // non-empty password will do.
            bool accepted = state.ChannelCredentials.TryGetValue(name, out var expected)
                ? password == expected
                : isAnonymous ? password.Length > 0 : password.Length > 0;
            if (!accepted) { await SdkDevJson.Error(http, 200, 5004, "third token invalid").ConfigureAwait(false); return; }
            // Signing in does not create phone accounts. "phone:123" gets 5005 until Link has
            // entered that name in Accounts, and then opens the account it was linked to.
            if (name.StartsWith("phone:", StringComparison.Ordinal) && !state.Accounts.ContainsKey(name))
            {
                await SdkDevJson.Error(http, 200, 5005, "account not exist").ConfigureAwait(false);
                return;
            }
            // The created flag is true only for the first sign-in under this name and is reported
            // as "is_new_account".
            account = state.AccountFor(name, out created);
        }
        // Issue only adds tokens, so account tokens handed out earlier keep working.
        var (jwt, newRefresh) = state.Issue(account);
        // Read once, so that expiry and server time agree: at 1000000 the reply says "expire_at"
        // 1007200, two hours later.
        long now = sdk.NowUnix();
        var body = new Dictionary<string, object?>
        {
            ["jwt"] = jwt,
            ["refresh_token"] = newRefresh,
            ["account_id_str"] = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["account_id"] = account.Id,
            ["account_name"] = account.Name,
            ["allowed_scopes"] = (form.GetValueOrDefault("scope", "") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList<object?>(),
            ["expire_at"] = now + 7200,
            ["is_cn_player"] = state.ChinaPlayer,
            ["session_id"] = "s-" + AccountDevState.RandomHex()[..8],
            ["is_bind_phone_number"] = account.Links.Keys.Any(k => k.StartsWith("phone:", StringComparison.Ordinal)),
            ["is_new_account"] = created,
            ["server_time_now_unix"] = now,
            ["ext_info"] = "",
        };
        // With no anti-addiction state set, the field is left out altogether rather than sent as
        // null.
        if (state.AntiAddiction != null) body["anti_addiction_info"] = new Dictionary<string, object?>(state.AntiAddiction);
        await SdkDevJson.Write(http, body).ConfigureAwait(false);
    }

    private static async Task RefreshToken(HttpContext http, AccountDevState state)
    {
        var account = Bearer(http, state);
        if (account == null) { await Unauthorized(http).ConfigureAwait(false); return; }
        // Renews from the account token in the request, not from a refresh token. The refresh
        // token issued alongside is not sent, so the client goes on using the one it has.
        var (jwt, _) = state.Issue(account);
        long expire = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 7200;
        // The expiry is sent as text here, while Authorize sends a number.
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["jwt"] = jwt, ["expire_at"] = expire.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ConfigureAwait(false);
    }

    private static async Task Find(HttpContext http, AccountDevState state)
    {
        var account = Bearer(http, state);
        if (account == null) { await Unauthorized(http).ConfigureAwait(false); return; }
        var accounts = new List<object?>();
        // The account's own name comes first, then its linked identities in no fixed order.
        foreach (var name in new[] { account.Name }.Concat(account.Links.Keys))
        {
            // Splits at the first colon: "phone:123" gives type "phone" and name "123". A name
            // without a colon is used for both fields.
            int colon = name.IndexOf(':', StringComparison.Ordinal);
            accounts.Add(new Dictionary<string, object?>
            {
                ["user_type"] = colon > 0 ? name[..colon] : name,
                ["user_name"] = colon > 0 ? name[(colon + 1)..] : name,
                ["last_login"] = "",
                ["create_time"] = "",
                ["email"] = account.Email,
            });
        }
        await SdkDevJson.Write(http, new Dictionary<string, object?>
        {
            ["accounts"] = accounts,
            ["ext_info"] = new Dictionary<string, object?> { ["language"] = "en", ["region"] = "dev" },
        }).ConfigureAwait(false);
    }

    private static Task Emails(HttpContext http, AccountDevState state)
    {
        var account = Bearer(http, state);
        if (account == null) return Unauthorized(http);
        // An account without an address gets an empty list, not null or an error.
        return SdkDevJson.Write(http, new Dictionary<string, object?> { ["emails"] = account.Email.Length > 0 ? new List<object?> { account.Email } : new List<object?>() });
    }

    /// <summary>
    /// Adds another channel identity to the account of the bearer token, so that a later sign-in
    /// with that identity opens this account.
    /// </summary>
    private static async Task Link(HttpContext http, AccountDevState state)
    {
        var account = Bearer(http, state);
        if (account == null) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        state.ReceivedForms.Enqueue((http.Request.Path.Value ?? "", form.ToList()));
        string user = form.GetValueOrDefault("user", "");
        // "me" is the only accepted target, because the account is taken from the token and never
        // from the form.
        if (form.GetValueOrDefault("for_user") != "me" || user.Length == 0) { await SdkDevJson.Error(http, 200, 4001, "link parameters missing").ConfigureAwait(false); return; }
        // Taken: linked to another account already, or the main identity of an account that has links of its own.
        bool taken = state.Accounts.Values.Any(a => a != account && a.Links.ContainsKey(user))
            || (state.Accounts.TryGetValue(user, out var owner) && owner != account && !owner.Links.IsEmpty);
        if (taken)
        {
            await SdkDevJson.Error(http, 200, 5000, "already bound to another account").ConfigureAwait(false);
            return;
        }
        // Linking the same identity again just replaces the stored value and succeeds.
        account.Links[user] = form.GetValueOrDefault("bound_sns", "");
        // Authorize looks names up here. If "phone:1" was the main name of an account without
        // links, it now leads to this account, while tokens of the old one still open the old one.
        state.Accounts[user] = account;
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["success"] = true, ["user"] = user }).ConfigureAwait(false);
    }

    private static async Task SendCode(HttpContext http, AccountDevState state, string key)
    {
        if (Bearer(http, state) == null) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        string target = form.GetValueOrDefault(key, "");
        if (target.Length == 0) { await SdkDevJson.Error(http, 200, 4001, key + " missing").ConfigureAwait(false); return; }
        // The upper bound is exclusive, so codes run from 100000 to 999999 and always have six
        // digits. Nothing is sent out; the code is only kept in SentCodes, where a new one
        // replaces the last for the same target.
        state.SentCodes[target] = System.Security.Cryptography.RandomNumberGenerator.GetInt32(100000, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["success"] = true }).ConfigureAwait(false);
    }

    private static async Task VerifyCode(HttpContext http, AccountDevState state, string key)
    {
        if (Bearer(http, state) == null) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        // A target that was never sent a code fails just like a wrong code. A match does not use
        // the code up, so it can be verified again until it is replaced or the state is reset.
        bool ok = state.SentCodes.TryGetValue(form.GetValueOrDefault(key, ""), out var code) && code == form.GetValueOrDefault("verification_code");
        if (ok) await SdkDevJson.Write(http, new Dictionary<string, object?> { ["success"] = true }).ConfigureAwait(false);
        else await SdkDevJson.Error(http, 400, 5006, "verification code not match").ConfigureAwait(false);
    }

    private static async Task Certify(HttpContext http, AccountDevState state)
    {
        if (Bearer(http, state) == null) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        // Name and number only have to be filled in; they are neither checked further nor stored.
        if (form.GetValueOrDefault("id_name", "").Length == 0 || form.GetValueOrDefault("id_num", "").Length == 0)
        {
            await SdkDevJson.Error(http, 200, 4001, "id_name or id_num missing").ConfigureAwait(false);
            return;
        }
        // Changes the state shared by the whole server, so the GET route reports status 0 for all
        // accounts from now on. The other fields keep their preset values.
        state.RealName["status"] = 0;
        await SdkDevJson.Write(http, new Dictionary<string, object?>(state.RealName)).ConfigureAwait(false);
    }

    /// <summary>
    /// The answer does not depend on which account asks; the token only has to be valid.
    /// </summary>
    private static Task RealName(HttpContext http, AccountDevState state) =>
        Bearer(http, state) == null ? Unauthorized(http) : SdkDevJson.Write(http, new Dictionary<string, object?>(state.RealName));
}
