using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Http;

namespace DevServer.Services;

/// <summary>Request helpers of the service modules: the character check, form reading with file parts, scenario answers.</summary>
internal static class ServicesDevHttp
{
    /// <summary>The character token's id, or null when the bearer is not a known character token.</summary>
    public static string? Character(HttpContext http, DevServerContext context)
    {
        string? token = SdkDevJson.Bearer(http);
        if (token == null || !SdkDevState.Of(context).CharacterTokens.ContainsKey(token)) return null;
        if (ServicesDevState.Of(context).CharacterOfToken.TryGetValue(token, out var id)) return id;
        return SdkDevState.Of(context).CharacterOf(token) ?? "";
    }

    /// <summary>Reads the form (fields and file parts) and records it; a query string counts as fields for GET.</summary>
    public static async Task<Dictionary<string, string>> Read(HttpContext http, ServicesDevState state, string path)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (http.Request.HasFormContentType)
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            foreach (var pair in form) fields[pair.Key] = pair.Value.ToString();
            foreach (var file in form.Files)
            {
                using var copy = new MemoryStream();
                await file.CopyToAsync(copy, http.RequestAborted).ConfigureAwait(false);
                state.Files.Enqueue((path, file.FileName, file.ContentType, copy.ToArray()));
            }
        }
        foreach (var q in http.Request.Query)
            if (q.Key != "client_id" && q.Key != "orvReqId") fields.TryAdd(q.Key, q.Value.ToString());
        state.Received.Enqueue((path, fields));
        return fields;
    }

    /// <summary>The scenario answer of the path, written; false when none is set.</summary>
    public static async Task<bool> TryScenario(HttpContext http, ServicesDevState state, string path)
    {
        if (!state.Scenarios.TryGetValue(path, out var scenario)) return false;
        http.Response.StatusCode = scenario.Status;
        if (scenario.Body != null)
        {
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync(scenario.Body, http.RequestAborted).ConfigureAwait(false);
        }
        return true;
    }

    public static Task Unauthorized(HttpContext http) => SdkDevJson.Error(http, 401, 40100, "invalid token");
}
