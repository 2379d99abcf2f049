/*
 * Takes chat uploads on two POST routes and answers with a link to the stored copy. Both go
 * through Handle, which reads the form into ServicesDevState.Files, checks the token and any
 * scenario, then puts the bytes in PlainFiles, where FileServerModule finds them by path.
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

/// <summary>The chat service's upload routes: the uploaded image or file is stored and served by the file server.</summary>
public sealed class ChatUploadModule : IDevServerModule
{
    public const string Image = "/cproxyapi/chat/image/upload";
    public const string File = "/cproxyapi/chat/file/upload";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = ServicesDevState.Of(context);
        routes.MapPost(Image, (HttpContext http) => Handle(http, context, state, Image));
        routes.MapPost(File, (HttpContext http) => Handle(http, context, state, File));
    }

    private static async Task Handle(HttpContext http, DevServerContext context, ServicesDevState state, string path)
    {
        string? character = ServicesDevHttp.Character(http, context);
        // Read appends file parts to the queue, so this count, taken first, shows afterwards
        // whether the request brought one.
        int filesBefore = state.Files.Count;
        await ServicesDevHttp.Read(http, state, path).ConfigureAwait(false);
        if (character == null) { await ServicesDevHttp.Unauthorized(http).ConfigureAwait(false); return; }
        if (await ServicesDevHttp.TryScenario(http, state, path).ConfigureAwait(false)) return;
        if (state.Files.Count == filesBefore) { await SdkDevJson.Error(http, 400, 40002, "file missing").ConfigureAwait(false); return; }
        // Parts are queued in form order, so of several the last is stored.
        var file = state.Files.Last();
        // A fresh GUID folder keeps equal file names apart: two uploads of a.png get two different
        // keys that both end in /a.png.
        string stored = "chat/" + Guid.NewGuid().ToString("N") + "/" + file.FileName;
        state.PlainFiles[stored] = file.Bytes;
        // The part after fileserver-cdn-en-addr/ is the PlainFiles key itself.
        string url = $"{http.Request.Scheme}://{http.Request.Host}/fileserver-cdn-en-addr/{stored}";
        await SdkDevJson.Write(http, new() { ["code"] = 200, ["message"] = "ok", ["result"] = new Dictionary<string, object?> { ["url"] = url, ["size"] = file.Bytes.Length } }).ConfigureAwait(false);
    }
}
