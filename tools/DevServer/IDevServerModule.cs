using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// One emulated service (name service, gateway, content network, ...). Every non-abstract
/// implementation in this assembly with a public parameterless constructor is mapped at start.
/// </summary>
public interface IDevServerModule
{
    void Map(IEndpointRouteBuilder routes, DevServerContext context);
}
