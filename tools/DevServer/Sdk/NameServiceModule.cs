/*
 * Tells the SDK where its services are and which features are on. Map registers the same two
 * handlers under both roots, so either address gives the same answers. BatchLocate points each
 * requested name back to the host and port the request used, with the path from ServicePath.
 * GatewayModule and CollectorModule map those paths as their own strings, so a path changed here
 * must change there too.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Sdk;

/// <summary>
/// The SDK's name server: "/batchlocate" resolves service names to endpoints on this server,
/// "/sdkswitch" hands out the feature switches. Served under "/name" (the configured address)
/// and "/fallback/orv/name" (the address the client derives after repeated failures).
/// </summary>
public sealed class NameServiceModule : IDevServerModule
{
    /// <summary>Base path of each service on this server, by the name the name server knows it by.</summary>
    public static string ServicePath(string service) => service switch
    {
        "gateway2" => "/gateway",
        "collector" => "/collector",
        _ => "/" + service,
    };

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = SdkDevState.Of(context);
        foreach (var root in new[] { "/name", "/fallback/orv/name" })
        {
            routes.MapGet(root + "/batchlocate", (HttpContext http) => BatchLocate(http, state));
            routes.MapGet(root + "/sdkswitch", (HttpContext http) => Switches(http, state));
        }
    }

    private static System.Threading.Tasks.Task BatchLocate(HttpContext http, SdkDevState state)
    {
        if (string.IsNullOrEmpty(http.Request.Query["client_id"]))
            return SdkDevJson.Error(http, 400, 4000, "client_id missing");
        string host = http.Request.Host.Host;
        // A Host header without a port means the default one, hence 80.
        string port = http.Request.Host.Port?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "80";
        var services = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Empty parts are dropped, so gateway2,,collector gives two servers. Names aren't checked:
        // an unknown one such as shop is answered with the path /shop.
        foreach (var name in http.Request.Query["services"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var entry = new Dictionary<string, object?>(StringComparer.Ordinal);
            // Writes the same endpoint three times, as host, host2 and host3 and so on, so an
            // alternative address leads to this server too.
            foreach (var suffix in new[] { "", "2", "3" })
            {
                entry["host" + suffix] = host;
                entry["https_port" + suffix] = port;
                entry["port" + suffix] = port;
                entry["path" + suffix] = ServicePath(name);
                entry["schema" + suffix] = name == "cproxy" ? "ws" : "http";
            }
            services[name] = entry;
        }
        return SdkDevJson.Write(http, new Dictionary<string, object?> { ["ttl"] = state.NameTtl, ["servers"] = services });
    }

    private static System.Threading.Tasks.Task Switches(HttpContext http, SdkDevState state)
    {
        // The defaults apply only while no switch is set. Setting a single one drops all three, so
        // a test must set each switch it needs.
        var switches = state.Switches.IsEmpty
            ? new Dictionary<string, object?>
            {
                ["enable_log"] = "true",
                ["enable_batchlog"] = "true",
                ["enable_sdkstats"] = "true",
            }
            : state.Switches.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        return SdkDevJson.Write(http, new Dictionary<string, object?> { ["switch"] = switches });
    }
}
