/*
 * Puts an HTTP front on the request log and fault table of the shared DevServerContext, so a fault
 * set here applies to requests DevServerHost handles from then on. The routes hang on one group,
 * whose filter checks the caller's address before a handler runs. DevServerHost lets paths under
 * Prefix skip its fault and log step, so a fault on "/" leaves these routes usable.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// Control routes for a developer outside the process, loopback callers only: read and clear the request log, list,
/// switch on and clear faults. Documented in docs/devserver.md.
/// </summary>
public sealed class DevControlModule : IDevServerModule
{
    public const string Prefix = "/__dev";

    /// <summary>The body of POST /__dev/faults.</summary>
    public sealed record FaultRequest(string? Path, FaultKind Kind, int StatusCode = 500, string? Member = null, long Bytes = 0, int? Times = null);

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        RouteGroupBuilder dev = routes.MapGroup(Prefix);
        dev.AddEndpointFilter(async (invocation, next) =>
        {
            IPAddress? remote = invocation.HttpContext.Connection.RemoteIpAddress;
            // A connection that reports no remote address is refused like a remote one.
            if (remote == null || !IPAddress.IsLoopback(remote))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            return await next(invocation).ConfigureAwait(false);
        });

        dev.MapGet("/requests", (string? path) => Results.Json(
            (path == null ? context.Requests.Snapshot() : context.Requests.ForPath(path))
                .Select(r => new { time = r.ReceivedUtc, method = r.Method, path = r.Path, query = r.Query, status = r.StatusCode })));
        dev.MapDelete("/requests", () =>
        {
            context.Requests.Clear();
            return Results.NoContent();
        });

        dev.MapGet("/faults", () => Results.Json(context.Faults.Snapshot().Select(f => new
        {
            path = f.PathPrefix,
            kind = f.Fault.Kind.ToString(),
            statusCode = f.Fault.StatusCode,
            member = f.Fault.Member,
            bytes = f.Fault.Bytes,
            left = f.Left == int.MaxValue ? (int?)null : f.Left,
        })));
        dev.MapPost("/faults", (FaultRequest request) =>
        {
            if (string.IsNullOrEmpty(request.Path) || !request.Path.StartsWith('/'))
                return Results.BadRequest(new { error = "path: a path prefix starting with '/' is needed" });
            // A missing times is null, which does not match "<= 0"; it becomes int.MaxValue below,
            // which FaultTable.Take does not count down and the listing shows as a null "left".
            if (request.Times is <= 0)
                return Results.BadRequest(new { error = "times: at least 1, or leave it out for no limit" });
            // Replaces a fault on the same path, with a fresh count; kind None removes it.
            context.Faults.Set(request.Path, new Fault(request.Kind, request.StatusCode, request.Member, request.Bytes, request.Times ?? int.MaxValue));
            return Results.NoContent();
        });
        dev.MapDelete("/faults", (string? path) =>
        {
            // Removal needs the exact prefix: clearing "/mail" leaves a fault on "/mail/brief" in
            // place.
            if (path == null) context.Faults.Clear();
            else context.Faults.Set(path, Fault.None);
            return Results.NoContent();
        });
    }
}
