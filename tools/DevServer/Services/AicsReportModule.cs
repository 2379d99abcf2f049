/*
 * Serves one POST route that takes a player report, files it in the server's shared
 * ServicesDevState and answers success, unless the caller has no known character token or a
 * scenario is set for the path.
 */
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Services;

/// <summary>The customer-service server's player reports.</summary>
public sealed class AicsReportModule : IDevServerModule
{
    public const string Report = "/aics/report";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = ServicesDevState.Of(context);
        routes.MapPost(Report, async (HttpContext http) =>
        {
            string? character = ServicesDevHttp.Character(http, context);
            // Reading records the report, so it comes before the token check and refused reports
            // are recorded too.
            await ServicesDevHttp.Read(http, state, Report).ConfigureAwait(false);
            if (character == null) { await ServicesDevHttp.Unauthorized(http).ConfigureAwait(false); return; }
            if (await ServicesDevHttp.TryScenario(http, state, Report).ConfigureAwait(false)) return;
            await SdkDevJson.Write(http, new() { ["success"] = "True" }).ConfigureAwait(false);
        });
    }
}
