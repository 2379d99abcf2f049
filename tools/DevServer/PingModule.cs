using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>Liveness check used by the App and the tests before they talk to the server.</summary>
public sealed class PingModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        routes.MapGet("/ping", () => Results.Text("pong"));
    }
}
