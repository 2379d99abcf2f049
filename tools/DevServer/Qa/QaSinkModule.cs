/*
 * Takes QA reports as form posts and lists them without repeats. Both post routes run Receive with
 * their own kind and field name, and it adds a QaReport to the QaSinkState of the server's
 * context, which the GET route reads on each request.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Qa;

/// <summary>
/// The QA server the reporter posts to: "POST /engine/upload/asset" (form fields appVersion,
/// assetPath) and "POST /engine/upload/i18" (field i18Key). "GET /engine/upload" lists what arrived.
/// </summary>
public sealed class QaSinkModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = QaSinkState.Of(context);
        // The cast picks the Delegate overload, which runs the returned IResult. As a
        // RequestDelegate the lambda would still compile, but its result would be dropped.
        routes.MapPost("/engine/upload/asset", (Delegate)((HttpContext http) => Receive(http, state, QaSinkState.AssetKind, "assetPath")));
        routes.MapPost("/engine/upload/i18", (Delegate)((HttpContext http) => Receive(http, state, QaSinkState.TextKeyKind, "i18Key")));
        routes.MapGet("/engine/upload", () => Results.Json(new
        {
            assets = state.Assets.Distinct().ToArray(),
            i18Keys = state.TextKeys.Distinct().ToArray(),
        }));
    }

    private static async Task<IResult> Receive(HttpContext http, QaSinkState state, string kind, string field)
    {
        if (!http.Request.HasFormContentType) return Results.BadRequest("form expected");
        var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        // A missing field reads as an empty string, so missing and empty values both get 400.
        string value = form[field].ToString();
        if (value.Length == 0) return Results.BadRequest(field + " missing");
        string? version = form.TryGetValue("appVersion", out var v) ? v.ToString() : null;
        state.Add(new QaReport(kind, value, version));
        return Results.Text("ok");
    }
}
