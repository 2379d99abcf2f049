/*
 * Fakes a translation by putting the target language in front of the text, so answers are
 * predictable. Handle records the request, checks the token, lets a scenario from ServicesDevState
 * take over, and otherwise builds a nested answer with one translation.
 */
using System.Collections.Generic;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Services;

/// <summary>The translation service: "[target] text", detected source "en" unless a source is given.</summary>
public sealed class TranslateServiceModule : IDevServerModule
{
    public const string Translate = "/translate/translate";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = ServicesDevState.Of(context);
        routes.MapPost(Translate, (HttpContext http) => Handle(http, context, state));
    }

    private static async Task Handle(HttpContext http, DevServerContext context, ServicesDevState state)
    {
        string? character = ServicesDevHttp.Character(http, context);
        var fields = await ServicesDevHttp.Read(http, state, Translate).ConfigureAwait(false);
        if (character == null) { await ServicesDevHttp.Unauthorized(http).ConfigureAwait(false); return; }
        // A scenario comes before the target check, so it also answers requests that lack a
        // target.
        if (await ServicesDevHttp.TryScenario(http, state, Translate).ConfigureAwait(false)) return;
        string target = fields.GetValueOrDefault("target", "");
        if (target.Length == 0) { await SdkDevJson.Error(http, 400, 40001, "target missing").ConfigureAwait(false); return; }
        // Target fr with q hello gives [fr] hello; without q the text is just [fr] and a space.
        // The source falls back to en when the field is absent, while an empty one is returned as
        // it is.
        var translation = new Dictionary<string, object?>
        {
            ["translatedText"] = "[" + target + "] " + fields.GetValueOrDefault("q", ""),
            ["detectedSourceLanguage"] = fields.GetValueOrDefault("source", "en"),
            ["translator"] = "dev",
            ["language"] = target,
        };
        await SdkDevJson.Write(http, new() { ["data"] = new Dictionary<string, object?> { ["translations"] = new List<object?> { translation } } }).ConfigureAwait(false);
    }
}
