/*
 * Emulates the SDK gateway with mostly fixed answers. Entrance and ClientConfig need no token; the
 * character calls check a bearer token against the tables in SdkDevState first. AuthorizeCharacter
 * links the two kinds of token: it takes an account token and issues the character token that
 * Heartbeat and ExtraInfo then ask for. Characters are not stored, so the listing calls return the
 * same one each time. Answers go out through SdkDevJson, where a MissingMember fault can still
 * remove a member.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Sdk;

/// <summary>
/// The SDK gateway under "/gateway": entrance, client configuration and the character calls.
/// Calls that the client sends with a bearer token are refused with 401 when the token is unknown.
/// </summary>
public sealed class GatewayModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = SdkDevState.Of(context);
        routes.MapGet("/gateway/entrance", (HttpContext http) => Entrance(http, state, context));
        routes.MapGet("/gateway/client/config", (HttpContext http) => ClientConfig(http, state));
        // ScenarioAnswer is asked first. When it returns a task, that is the whole answer and
        // AuthorizeCharacter doesn't run, so no token is checked or issued by it; null falls
        // through to the normal handler. The two listing routes below work the same way.
        routes.MapPost("/gateway/authorize/character", (HttpContext http) => Account.AccountDevState.Of(context).ScenarioAnswer(http) ?? AuthorizeCharacter(http, state));
        routes.MapPost("/gateway/character/heartbeat", (HttpContext http) => Heartbeat(http, state));
        routes.MapPost("/gateway/authorize/character/extrainfo", (HttpContext http) => ExtraInfo(http, state));
        routes.MapPost("/gateway/characters", (HttpContext http) => Account.AccountDevState.Of(context).ScenarioAnswer(http) ?? Characters(http, state));
        routes.MapPost("/gateway/character/create", (HttpContext http) => Create(http, state));
        routes.MapGet("/gateway/characters/query/or/create", (HttpContext http) => Account.AccountDevState.Of(context).ScenarioAnswer(http) ?? QueryOrCreate(http, state));
    }

    /// <summary>
    /// Builds the answer in three layers, each replacing members of the one before: fixed defaults,
    /// then the content release, then the entries set in the state.
    /// </summary>
    private static Task Entrance(HttpContext http, SdkDevState state, DevServerContext context)
    {
        string clientId = http.Request.Query["client_id"].ToString();
        if (clientId.Length == 0) return SdkDevJson.Error(http, 400, 4000, "client_id missing");
        string baseUrl = $"{http.Request.Scheme}://{http.Request.Host}";
        // client_version is the part of client_id after the first colon: app:1.2 gives 1.2, and an
        // id without a colon gives an empty string. The addresses reuse the scheme and host of the
        // request, so they work on whatever port the server listens.
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["bundle_id"] = http.Request.Query["bundle_id"].ToString(),
            ["bundle_source"] = new List<object?>
            {
                new Dictionary<string, object?> { ["name"] = "boot", ["update_type"] = 0, ["version"] = "1" },
            },
            ["cdn_url"] = baseUrl + "/cdn",
            ["channel"] = "dev",
            ["client_ip"] = "127.0.0.1",
            ["client_version"] = clientId.Contains(':', StringComparison.Ordinal) ? clientId[(clientId.IndexOf(':', StringComparison.Ordinal) + 1)..] : "",
            ["download_url"] = baseUrl + "/download",
            ["gate_addr"] = "127.0.0.1:7000",
            ["hotfix"] = 1,
            ["min_compatible_version"] = "0.0.1",
            ["now_ts"] = state.NowUnix(),
            ["res_version"] = "1",
            ["sdk_config"] = "{}",
            ["server_now_ts_millisecond"] = state.NowUnix() * 1000,
        };
        // With a content release the entrance names its sources and the server as the content root.
        if (EntranceSources.Current(context.Options.ContentRoot) is { } sources)
        {
            // Replaces the boot source and the /cdn address, which stay when no readable release
            // is found. The release is read on each request, so a new one shows in the next
            // answer.
            body["bundle_source"] = sources;
            body["cdn_url"] = baseUrl;
        }
        // Goes last so that an entry set in the state wins over a default or a release value of
        // the same name; a new name adds a member.
        foreach (var pair in state.Entrance) body[pair.Key] = pair.Value;
        return SdkDevJson.Write(http, body);
    }

    private static Task ClientConfig(HttpContext http, SdkDevState state) =>
        SdkDevJson.Write(http, new Dictionary<string, object?> { ["config"] = state.ClientConfig });

    /// <summary>
    /// The token only has to be a key of the table; the value stored with it isn't looked at. A
    /// request without a bearer header fails.
    /// </summary>
    private static bool AccountOk(HttpContext http, SdkDevState state) =>
        SdkDevJson.Bearer(http) is { } token && state.AccountTokens.ContainsKey(token);

    /// <summary>
    /// Looks in a different table from AccountOk, so an account token isn't enough for the
    /// character calls.
    /// </summary>
    private static bool CharacterOk(HttpContext http, SdkDevState state) =>
        SdkDevJson.Bearer(http) is { } token && state.CharacterTokens.ContainsKey(token);

    private static Task Unauthorized(HttpContext http) => SdkDevJson.Error(http, 401, 40100, "invalid token");

    /// <summary>
    /// Issues a fresh random token on each call and leaves earlier ones in place, so a client that
    /// authorizes twice can go on using both.
    /// </summary>
    private static async Task AuthorizeCharacter(HttpContext http, SdkDevState state)
    {
        if (!AccountOk(http, state)) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        string characterId = form.GetValueOrDefault("current_character_id", "");
        // A missing and an empty id both become 1001, the character that Characters and
        // QueryOrCreate return.
        if (characterId.Length == 0) characterId = "1001";
        string jwt = "char-" + Guid.NewGuid().ToString("N");
        // The owner is stored before the token becomes known, so a request that passes CharacterOk
        // with this token can already find its owner.
        state.CharacterTokenOwners[jwt] = new CharacterTokenOwner(characterId, "42");
        state.CharacterTokens[jwt] = true;
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["jwt"] = jwt,
            ["id_token"] = "id-" + characterId,
            ["account_id"] = "42",
            ["expire_at"] = state.NowUnix() + 3600,
            ["device_token_duration"] = 60,
            ["forbid_until_unix"] = 0,
            ["server_time_now_unix"] = state.NowUnix(),
        };
        // Only the exact text true adds the list; True, 1 or a missing field leaves the member
        // out.
        if (form.GetValueOrDefault("need_character_ids") == "true")
            body["character_ids"] = new List<object?> { characterId };
        await SdkDevJson.Write(http, body).ConfigureAwait(false);
    }

    private static Task Heartbeat(HttpContext http, SdkDevState state) =>
        CharacterOk(http, state)
            ? SdkDevJson.Write(http, new Dictionary<string, object?> { ["server_time_now_unix"] = state.NowUnix() })
            : Unauthorized(http);

    /// <summary>
    /// success tells whether the extra_info field was sent: an empty value counts as sent, and a
    /// missing one gives false with status 200.
    /// </summary>
    private static async Task ExtraInfo(HttpContext http, SdkDevState state)
    {
        if (!CharacterOk(http, state)) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["success"] = form.ContainsKey("extra_info") }).ConfigureAwait(false);
    }

    private static async Task Characters(HttpContext http, SdkDevState state)
    {
        // The form is read before the token check because the token may be in it;
        // AuthorizeCharacter, ExtraInfo and Create check first.
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        // The bind flavour carries the account token as a form field instead of a bearer header.
        bool ok = AccountOk(http, state) || (form.TryGetValue("access_token", out var token) && state.AccountTokens.ContainsKey(token));
        if (!ok) { await Unauthorized(http).ConfigureAwait(false); return; }
        // The account id is echoed from the form, with the 42 that AuthorizeCharacter reports as
        // the default.
        var list = new List<object?>
        {
            new Dictionary<string, object?> { ["character_id"] = "1001", ["server_id"] = "1", ["account_id"] = form.GetValueOrDefault("account_id", "42") },
        };
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["characters"] = list }).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores nothing: repeated calls return 2001 again, and Characters goes on listing only 1001.
    /// </summary>
    private static async Task Create(HttpContext http, SdkDevState state)
    {
        if (!AccountOk(http, state)) { await Unauthorized(http).ConfigureAwait(false); return; }
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        // An empty server_id is refused like a missing one.
        if (!form.TryGetValue("server_id", out var server) || server.Length == 0)
        {
            await SdkDevJson.Error(http, 400, 4001, "server_id missing").ConfigureAwait(false);
            return;
        }
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["character_id"] = "2001", ["server_id"] = server }).ConfigureAwait(false);
    }

    private static Task QueryOrCreate(HttpContext http, SdkDevState state)
    {
        if (!AccountOk(http, state)) return Unauthorized(http);
        var echo = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Echoes the query so that the caller can see what arrived; a name sent twice is joined
        // with a comma, so a=1&a=2 gives 1,2.
        foreach (var pair in http.Request.Query) echo[pair.Key] = pair.Value.ToString();
        var character = new Dictionary<string, object?>
        {
            ["character_id"] = "1001", ["forbidden"] = false, ["icon"] = "", ["icon_frame"] = "", ["last_login"] = "", ["level"] = 1,
            ["meta_info"] = "", ["nickname"] = "dev", ["power"] = 0, ["server_id"] = "1", ["title"] = "", ["vip_level"] = 0, ["login_count"] = 1,
        };
        return SdkDevJson.Write(http, new Dictionary<string, object?> { ["character_id"] = "1001", ["query"] = echo, ["characters"] = new List<object?> { character } });
    }
}
