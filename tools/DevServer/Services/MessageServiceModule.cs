/*
 * Answers device and live-activity registrations with a fixed status, and keeps a tag string per
 * character that PUT sets and GET returns. All routes share Handle, which records the request,
 * then checks the token, then a scenario, and last either calls the route's answer function or
 * stores the tags.
 */
using System.Collections.Generic;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Services;

/// <summary>The message service: device-token registration, block-listed message tags, live-activity tokens.</summary>
public sealed class MessageServiceModule : IDevServerModule
{
    public const string Register = "/message/device/register/aws";
    public const string BlockList = "/message/user/blocklist/messagetags";
    public const string LiveActivity = "/message/liveactivity/register";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = ServicesDevState.Of(context);
        routes.MapPost(Register, (HttpContext http) => Handle(http, context, state, Register, _ => new() { ["status"] = true }));
        routes.MapPost(LiveActivity, (HttpContext http) => Handle(http, context, state, LiveActivity, _ => new() { ["status"] = true }));
        // A character with no stored tags gets an empty string, not an error.
        routes.MapGet(BlockList, (HttpContext http) => Handle(http, context, state, BlockList, character =>
            new() { ["message_tags"] = state.BlockTags.TryGetValue(character, out var tags) ? tags : "" }));
        // The null answer is what marks this route as the one that writes.
        routes.MapPut(BlockList, (HttpContext http) => Handle(http, context, state, BlockList, null));
    }

    private static async Task Handle(HttpContext http, DevServerContext context, ServicesDevState state, string path,
        System.Func<string, Dictionary<string, object?>>? answer)
    {
        string? character = ServicesDevHttp.Character(http, context);
        var fields = await ServicesDevHttp.Read(http, state, path).ConfigureAwait(false);
        if (character == null) { await ServicesDevHttp.Unauthorized(http).ConfigureAwait(false); return; }
        if (await ServicesDevHttp.TryScenario(http, state, path).ConfigureAwait(false)) return;
        if (answer == null)
        {
            // Replaces the whole string; a request without message_tags clears it. Tokens with no
            // known character share the entry under the empty id.
            state.BlockTags[character] = fields.GetValueOrDefault("message_tags", "");
            await SdkDevJson.Write(http, new() { ["success"] = "true" }).ConfigureAwait(false);
            return;
        }
        await SdkDevJson.Write(http, answer(character)).ConfigureAwait(false);
    }
}
