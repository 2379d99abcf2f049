using System.IO;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Sdk;

/// <summary>
/// Pre-signed upload target ("PUT /upload/{name}") for the SDK's log files, and the public-IP
/// echo page ("/ip") that the SDK reads its outside address from.
/// </summary>
public sealed class UploadSinkModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = SdkDevState.Of(context);
        routes.MapPut("/upload/{name}", async (HttpContext http, string name) =>
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted).ConfigureAwait(false);
            state.PutUploads[name] = buffer.ToArray();
            http.Response.StatusCode = 200;
        });
        routes.MapGet("/ip", () => Results.Content(
            "<html><body><h1>Your address</h1><h2>" + SdkDevState.DevPublicIp + "</h2></body></html>", "text/html"));
    }
}
