/*
 * Serves stored bytes over GET under two region prefixes that share one handler. A path shaped
 * like an avatar's is looked up in ServicesDevState.Avatars, which GatewayAvatarModule fills per
 * region; other paths are looked up whole in PlainFiles, which ChatUploadModule fills. Scenarios
 * apply to the avatar branch alone.
 */
using System;
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Services;

/// <summary>
/// The two file servers ("cn" and "en"): avatars at "{game}/{character}/permanent/avatar" with their id headers
/// and expiry headers, and any other stored file by its path.
/// </summary>
public sealed class FileServerModule : IDevServerModule
{
    public const string AvatarScenario = "/fileserver/avatar";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = ServicesDevState.Of(context);
        routes.MapGet("/fileserver-cdn-cn-addr/{**path}", (HttpContext http, string path) => Handle(http, state, "cn", path));
        routes.MapGet("/fileserver-cdn-en-addr/{**path}", (HttpContext http, string path) => Handle(http, state, "en", path));
    }

    /// <summary>The avatar key of a region and character.</summary>
    public static string AvatarKey(string region, string characterId) => region + "/" + characterId;

    private static async Task Handle(HttpContext http, ServicesDevState state, string region, string path)
    {
        // Recorded before the lookup, so requests that end in 404 show up too.
        state.Received.Enqueue(("/fileserver-" + region + "/" + path, new()));
        string[] parts = path.Split('/');
        // g/42/permanent/avatar splits into four parts, with 42 as the character; the first part
        // is not compared with anything.
        if (parts.Length == 4 && parts[2] == "permanent" && parts[3] == "avatar")
        {
            if (await ServicesDevHttp.TryScenario(http, state, AvatarScenario).ConfigureAwait(false)) return;
            // An id such as a/b travels as a%2Fb to stay one part, so it is unescaped only after
            // the split.
            if (!state.Avatars.TryGetValue(AvatarKey(region, Uri.UnescapeDataString(parts[1])), out var avatar))
            {
                http.Response.StatusCode = 404;
                await http.Response.WriteAsync("{\"error\":\"no avatar\"}", http.RequestAborted).ConfigureAwait(false);
                return;
            }
            // Invariant culture keeps the English day and month names that HTTP dates require.
            http.Response.Headers["last-modified"] = avatar.Modified.UtcDateTime.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture);
            if (state.AvatarMaxAge >= 0) http.Response.Headers["cache-control"] = "max-age=" + state.AvatarMaxAge.ToString(CultureInfo.InvariantCulture);
            if (avatar.AvatarId.Length > 0) http.Response.Headers["x-oss-meta-sys-avatar-id"] = avatar.AvatarId;
            if (avatar.FrameId.Length > 0) http.Response.Headers["x-oss-meta-sys-avatar-frame-id"] = avatar.FrameId;
            http.Response.ContentType = "image/jpeg";
            // An avatar with ids but no image gives 200 with an empty body.
            if (avatar.Bytes != null) await http.Response.Body.WriteAsync(avatar.Bytes, http.RequestAborted).ConfigureAwait(false);
            return;
        }
        // The region plays no part here: a plain file is found under both prefixes.
        if (!state.PlainFiles.TryGetValue(path, out var bytes))
        {
            http.Response.StatusCode = 404;
            return;
        }
        http.Response.ContentType = "application/octet-stream";
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }
}
