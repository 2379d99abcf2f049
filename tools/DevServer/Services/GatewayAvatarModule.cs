/*
 * Stores a character's avatar and ids and answers with the addresses to fetch them from. Three
 * paths share Handle, where path and method pick the behaviour: Avatar and Metadata write to
 * ServicesDevState.Avatars, POST on List just returns addresses, and GET returns an empty list.
 * FileServerModule later serves the entries by the same AvatarKey.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Services;

/// <summary>The gateway's avatar routes: own image, system avatar and frame, channel avatars.</summary>
public sealed class GatewayAvatarModule : IDevServerModule
{
    public const string Avatar = "/gateway/character/avatar";
    public const string Metadata = "/gateway/character/avatar/metadata";
    public const string List = "/gateway/avatar/list";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = ServicesDevState.Of(context);
        routes.MapPost(Avatar, (HttpContext http) => Handle(http, context, state, Avatar));
        routes.MapPost(Metadata, (HttpContext http) => Handle(http, context, state, Metadata));
        routes.MapPost(List, (HttpContext http) => Handle(http, context, state, List));
        routes.MapGet(List, (HttpContext http) => Handle(http, context, state, List));
    }

    private static async Task Handle(HttpContext http, DevServerContext context, ServicesDevState state, string path)
    {
        string? character = ServicesDevHttp.Character(http, context);
        // Compared after Read to tell whether a file part was added.
        int filesBefore = state.Files.Count;
        var fields = await ServicesDevHttp.Read(http, state, path).ConfigureAwait(false);
        if (character == null) { await ServicesDevHttp.Unauthorized(http).ConfigureAwait(false); return; }
        if (await ServicesDevHttp.TryScenario(http, state, path).ConfigureAwait(false)) return;
        if (HttpMethods.IsGet(http.Request.Method))
        {
            await SdkDevJson.Write(http, new() { ["avatars"] = new List<object?>(), ["uploader"] = fields.GetValueOrDefault("uploader", "") }).ConfigureAwait(false);
            return;
        }
        // Without a file part this is null, and a POST to Avatar then stores an entry with no
        // image.
        byte[]? file = state.Files.Count > filesBefore ? state.Files.Last().Bytes : null;
        string baseUrl = $"{http.Request.Scheme}://{http.Request.Host}";
        var result = new Dictionary<string, object?>();
        // Both regions get the same upload under their own key, such as cn/42 and en/42.
        foreach (var region in new[] { "cn", "en" })
        {
            string key = FileServerModule.AvatarKey(region, character);
            state.Avatars.TryGetValue(key, out var old);
            if (path != List)
            {
                // Avatar replaces the image, Metadata keeps the old one. An id that is sent wins,
                // even when empty; one left out keeps its old value, or becomes empty on a first
                // entry.
                state.Avatars[key] = new ServicesDevState.StoredAvatar(
                    path == Avatar ? file : old?.Bytes,
                    fields.TryGetValue("avatar_id", out var id) ? id : old?.AvatarId ?? "",
                    fields.TryGetValue("avatar_frame_id", out var frame) ? frame : old?.FrameId ?? "",
                    DateTimeOffset.UtcNow);
            }
            // The g fills the first of the four parts the file server expects; escaping keeps an
            // id with a slash in one part.
            result[region] = new Dictionary<string, object?> { ["code"] = 200, ["visit_url"] = baseUrl + "/fileserver-cdn-" + region + "-addr/g/" + Uri.EscapeDataString(character) + "/permanent/avatar" };
        }
        await SdkDevJson.Write(http, new() { ["code"] = 200, ["message"] = "ok", ["result"] = result }).ConfigureAwait(false);
    }
}
