using System.IO;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Content;

/// <summary>
/// The source lists of the content releases in the content root: "/&lt;platform&gt;/sources/&lt;version&gt;"
/// and "/&lt;platform&gt;/sources/current" (the release the server hands out now; switched by rewriting
/// that file, for example with the content tool's "current" command). Faults apply as to every path.
/// </summary>
public sealed class ReleaseModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context) =>
        routes.MapGet("/{platform}/sources/{**rest}", (HttpContext http, string platform, string? rest) => ServeAsync(context, http, platform, rest ?? ""));

    private static async Task ServeAsync(DevServerContext context, HttpContext http, string platform, string rest)
    {
        string? root = context.Options.ContentRoot;
        string? path = root == null ? null : ContentPath.Resolve(root, platform, "sources", rest);
        if (path == null || !File.Exists(path))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            http.Response.ContentLength = 0;
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(path, http.RequestAborted).ConfigureAwait(false);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/octet-stream";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }
}
