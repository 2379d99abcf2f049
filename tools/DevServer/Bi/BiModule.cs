/*
 * Emulates an identity-pool service and a record stream over HTTP, with test routes to inspect and
 * steer them. Map binds the handlers to the BiState of the given context, which they share. A
 * client first asks for an identity, then for credentials, and puts records signed with those.
 * Kinesis checks the call, takes the switches that apply to it, then decodes each accepted record
 * through BiMessageReader and stores it. The test routes read those records, replace the switches
 * or clear the state.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Bi;

/// <summary>
/// The BI services on loopback: the identity-pool service at "/aws/cognito" (GetId, GetCredentialsForIdentity) and
/// the data stream at "/aws/kinesis" (PutRecords, signed with the issued credentials), both JSON 1.1 calls dispatched
/// on X-Amz-Target. "GET /__test/bi" lists the stored records with their decoded messages; "POST /__test/bi/switches"
/// sets the misbehaviour and "POST /__test/bi/clear" forgets everything.
/// </summary>
public sealed class BiModule : IDevServerModule
{
    private static readonly JsonSerializerOptions sJson = new() { PropertyNameCaseInsensitive = true };

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        // Resolved once, so the lambdas below share one state object, the same one BiState.Of
        // gives any other caller with this context.
        var state = BiState.Of(context);
        routes.MapPost("/aws/cognito", (HttpContext http) => Cognito(http, state));
        routes.MapPost("/aws/kinesis", (HttpContext http) => Kinesis(http, state));
        routes.MapGet("/__test/bi", () => Results.Json(state.Records.Select(r => new
        {
            eventName = r.EventName,
            partitionKey = r.PartitionKey,
            streamName = r.StreamName,
            data = Convert.ToBase64String(r.Data),
            message = r.Message,
        })));
        routes.MapPost("/__test/bi/switches", async (HttpContext http) =>
        {
            // The posted object replaces the switches as a whole: a property left out goes back to
            // its default instead of keeping its earlier value. A body of JSON null gives the
            // defaults.
            var switches = await JsonSerializer.DeserializeAsync<BiSwitches>(http.Request.Body, sJson, http.RequestAborted).ConfigureAwait(false);
            state.SetSwitches(switches ?? new BiSwitches());
            return Results.Text("ok");
        });
        routes.MapPost("/__test/bi/clear", () =>
        {
            state.Clear();
            return Results.Text("ok");
        });
    }

    /// <summary>
    /// Buffers the whole body and parses it, giving null for an empty or malformed one so that each
    /// handler can answer with its own error. The caller disposes the document.
    /// </summary>
    private static async Task<JsonDocument?> ReadJson(HttpContext http)
    {
        using var buffer = new MemoryStream();
        await http.Request.Body.CopyToAsync(buffer, http.RequestAborted).ConfigureAwait(false);
        // The document keeps reading from the memory it was parsed from, so it gets its own array
        // rather than the stream's buffer.
        try { return JsonDocument.Parse(buffer.ToArray()); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The error type goes into the body as "__type", next to the message, and is sent through
    /// Answer like a success.
    /// </summary>
    private static Task Error(HttpContext http, int status, string type, string message) =>
        Answer(http, status, new Dictionary<string, object> { ["__type"] = type, ["message"] = message });

    private static async Task Answer(HttpContext http, int status, object body)
    {
        http.Response.StatusCode = status;
        // Set before the body is written, since headers can't change once the response has
        // started.
        http.Response.ContentType = "application/x-amz-json-1.1";
        await http.Response.WriteAsync(JsonSerializer.Serialize(body), http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Picks the operation by the X-Amz-Target header, after the body has parsed; a body that is
    /// not JSON is refused whatever the target.
    /// </summary>
    private static async Task Cognito(HttpContext http, BiState state)
    {
        string target = http.Request.Headers["X-Amz-Target"].ToString();
        using JsonDocument? doc = await ReadJson(http).ConfigureAwait(false);
        if (doc == null) { await Error(http, 400, "SerializationException", "body is not JSON").ConfigureAwait(false); return; }
        JsonElement root = doc.RootElement;
        switch (target)
        {
            case "AWSCognitoIdentityService.GetId":
                string pool = root.TryGetProperty("IdentityPoolId", out var p) ? p.GetString() ?? "" : "";
                // The colon is required because NewIdentity takes the part before it as the region
                // of the new id.
                if (!pool.Contains(':')) { await Error(http, 400, "InvalidParameterException", "bad IdentityPoolId").ConfigureAwait(false); return; }
                await Answer(http, 200, new { IdentityId = state.NewIdentity(pool) }).ConfigureAwait(false);
                return;
            case "AWSCognitoIdentityService.GetCredentialsForIdentity":
                string id = root.TryGetProperty("IdentityId", out var i) ? i.GetString() ?? "" : "";
                // Credentials are given just for ids that NewIdentity issued on this state, so
                // GetId has to come first.
                if (!state.KnowsIdentity(id)) { await Error(http, 400, "ResourceNotFoundException", "unknown identity").ConfigureAwait(false); return; }
                // Every identity gets the same key pair and token; the expiry is in Unix seconds,
                // one hour from now.
                await Answer(http, 200, new
                {
                    IdentityId = id,
                    Credentials = new
                    {
                        state.AccessKeyId,
                        state.SecretKey,
                        state.SessionToken,
                        Expiration = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds(),
                    },
                }).ConfigureAwait(false);
                return;
            default:
                await Error(http, 400, "UnknownOperationException", target).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Runs in a fixed order: authorization, target, body, switches, then the records. A call
    /// refused by one of the first three leaves the switches untouched, so a test's planned failure
    /// is kept for a well-formed request.
    /// </summary>
    private static async Task Kinesis(HttpContext http, BiState state)
    {
        string target = http.Request.Headers["X-Amz-Target"].ToString();
        string authorization = http.Request.Headers.Authorization.ToString();
        // The header must open with the issued key id and contain the stream service's scope and a
        // signature field, and the session token must match the issued one.
        if (!authorization.StartsWith("AWS4-HMAC-SHA256 Credential=" + state.AccessKeyId + "/", StringComparison.Ordinal)
            || !authorization.Contains("/kinesis/aws4_request", StringComparison.Ordinal)
            || !authorization.Contains("Signature=", StringComparison.Ordinal)
            || http.Request.Headers["X-Amz-Security-Token"].ToString() != state.SessionToken)
        {
            await Error(http, 400, "UnrecognizedClientException", "The security token included in the request is invalid.").ConfigureAwait(false);
            return;
        }
        if (target != "Kinesis_20131202.PutRecords") { await Error(http, 400, "UnknownOperationException", target).ConfigureAwait(false); return; }
        using JsonDocument? doc = await ReadJson(http).ConfigureAwait(false);
        if (doc == null || !doc.RootElement.TryGetProperty("Records", out var records) || records.ValueKind != JsonValueKind.Array)
        {
            await Error(http, 400, "SerializationException", "no Records").ConfigureAwait(false);
            return;
        }
        string stream = doc.RootElement.TryGetProperty("StreamName", out var s) ? s.GetString() ?? "" : "";

        // Taking the switches also uses them up, so this runs once for each request.
        var (failStatus, reject, delay, answerStatus, omit) = state.TakeSwitches();
        if (delay != 0)
        {
            // A negative delay waits until the client gives up; the cancellation ends the handler
            // with nothing stored or answered.
            try { await Task.Delay(delay < 0 ? Timeout.Infinite : delay, http.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        // Comes after the delay, so a failing request can be slow as well. No record is stored.
        if (failStatus != 0) { await Error(http, failStatus, "InternalFailure", "switched to fail").ConfigureAwait(false); return; }

        var results = new List<object>();
        int failed = 0, index = 0;
        foreach (JsonElement record in records.EnumerateArray())
        {
            string key = record.GetProperty("PartitionKey").GetString() ?? "";
            byte[] data = record.GetProperty("Data").GetBytesFromBase64();
            // The index counts all records of the request, refused ones included, so positions
            // refer to the request as sent: with 1 refused out of three records, the first and
            // third are stored.
            if (reject.Contains(index++))
            {
                failed++;
                results.Add(new { ErrorCode = "ProvisionedThroughputExceededException", ErrorMessage = "Rate exceeded for shard shardId-000000000000" });
                continue;
            }
            // Drops a four-character prefix and its dash: "1234-pb_user_fte" becomes
            // "pb_user_fte". A key without a dash at index 4, or with nothing after it, is used
            // whole.
            string eventName = key.Length > 5 && key[4] == '-' ? key.Substring(5) : key;
            IReadOnlyDictionary<string, object> message;
            // A message that does not decode is still stored, with the reason under "error", so
            // that its bytes can be inspected.
            try { message = BiMessageReader.Read(eventName, data); }
            catch (FormatException e) { message = new Dictionary<string, object> { ["error"] = e.Message }; }
            string sequence = state.Store(stream, key, eventName, data, message);
            results.Add(new { SequenceNumber = sequence, ShardId = "shardId-000000000000" });
        }
        // By now index is the number of records in the request, refused ones included.
        state.Stored(index, failed);
        // Cuts results from the end and clamps to what exists: 5 results with omit 2 remove from
        // index 3, and 3 results with omit 10 remove all. The records stay stored and
        // FailedRecordCount is unchanged.
        if (omit > 0) results.RemoveRange(Math.Max(0, results.Count - omit), Math.Min(omit, results.Count));
        await Answer(http, answerStatus, new { FailedRecordCount = failed, Records = results }).ConfigureAwait(false);
    }
}
