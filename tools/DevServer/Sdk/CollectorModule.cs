/*
 * Takes the SDK's log, batch and statistics uploads and keeps the accepted ones in SdkDevState.
 * Each handler reads the body, checks the sign, then stores and answers. The CollectorAccepts flag
 * decides both whether data is stored and the success value sent back, so a collector that doesn't
 * accept still answers with status 200.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Sdk;

/// <summary>
/// The SDK collector under "/collector": event reports, event batches and request statistics.
/// Every call must carry a "sign" made with the development key; a wrong one is answered 403.
/// </summary>
public sealed class CollectorModule : IDevServerModule
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var state = SdkDevState.Of(context);
        routes.MapPost("/collector/sdklog/upload", (HttpContext http) => Upload(http, state));
        routes.MapPost("/collector/sdklog/batchupload", (HttpContext http) => BatchUpload(http, state));
        routes.MapPost("/collector/sdkstats/req", (HttpContext http) => Stats(http, state));
    }

    /// <summary>
    /// Recomputes the signature and compares it exactly: upper-case hex fails, and a missing sign
    /// reads as an empty string, which can't match 32 hex digits.
    /// </summary>
    private static bool SignOk(HttpContext http, string signedBody, SdkDevState state) =>
        string.Equals(http.Request.Query["sign"].ToString(), SdkDevJson.Sign(http.Request.Query, signedBody, state.SigningKey), StringComparison.Ordinal);

    private static Task Answer(HttpContext http, SdkDevState state) =>
        SdkDevJson.Write(http, new Dictionary<string, object?> { ["success"] = state.CollectorAccepts });

    private static async Task Upload(HttpContext http, SdkDevState state)
    {
        string body = await SdkDevJson.ReadBody(http).ConfigureAwait(false);
        if (!SignOk(http, body, state)) { await SdkDevJson.Error(http, 403, 40300, "bad sign").ConfigureAwait(false); return; }
        if (state.CollectorAccepts) state.LogUploads.Enqueue(body);
        await Answer(http, state).ConfigureAwait(false);
    }

    private static async Task BatchUpload(HttpContext http, SdkDevState state)
    {
        // The signature covers the text as received, so it is checked before parsing; JSON written
        // out again could differ in spacing.
        string body = await SdkDevJson.ReadBody(http).ConfigureAwait(false);
        if (!SignOk(http, body, state)) { await SdkDevJson.Error(http, 403, 40300, "bad sign").ConfigureAwait(false); return; }
        List<JsonElement>? records;
        // Malformed JSON, a value that isn't an array and a literal null all end as null and get
        // 400. An empty array passes and stores nothing.
        try { records = JsonSerializer.Deserialize<List<JsonElement>>(body); }
        catch (JsonException) { records = null; }
        if (records == null) { await SdkDevJson.Error(http, 400, 40000, "body is not an array").ConfigureAwait(false); return; }
        // Records are queued one by one as raw JSON, so a batch of three adds three entries.
        if (state.CollectorAccepts)
            foreach (var record in records) state.BatchRecords.Enqueue(record.GetRawText());
        await Answer(http, state).ConfigureAwait(false);
    }

    private static async Task Stats(HttpContext http, SdkDevState state)
    {
        string body = await SdkDevJson.ReadBody(http).ConfigureAwait(false);
        // The statistics upload signs client id + nonce + key, computed directly; the file is not part of it.
        string signed = http.Request.Query["client_id"].ToString() + http.Request.Query["nonce"].ToString() + state.SigningKey;
        // With client id app, nonce 7 and key k, the hashed text is app7k. SignOk doesn't fit
        // here, as it would hash the other query values and the body too.
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(signed)));
        if (!string.Equals(http.Request.Query["sign"].ToString(), expected, StringComparison.Ordinal)) { await SdkDevJson.Error(http, 403, 40300, "bad sign").ConfigureAwait(false); return; }
        if (state.CollectorAccepts) state.StatsUploads.Enqueue(body);
        await Answer(http, state).ConfigureAwait(false);
    }
}
