using System;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace QEL.Kinesis;

/// <summary>
/// One JSON 1.1 call (POST with an X-Amz-Target header), optionally signed, sent once: the caller that knows what one
/// attempt is (the stream client) retries, so no retry runs inside another.
/// </summary>
public sealed class AwsJsonClient
{
    private static readonly MediaTypeHeaderValue sJson11 = new("application/x-amz-json-1.1");
    private readonly HttpClient mHttp;

    public AwsJsonClient(HttpClient http, Uri endpoint)
    {
        mHttp = http;
        Endpoint = endpoint;
    }

    public Uri Endpoint { get; }

    /// <summary>
    /// Sends the call once. Returns the status and the answer document; a failure is an <see cref="AwsServiceException"/>
    /// that says whether another try is worth it (no answer, a time-out, a server error, throttling).
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonDocument Answer)> CallAsync(string target, byte[] body,
        Func<HttpRequestMessage, CancellationToken, Task>? sign, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint);
        request.Headers.TryAddWithoutValidation("X-Amz-Target", target);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = sJson11;
        if (sign != null) await sign(request, cancellationToken).ConfigureAwait(false);
        HttpResponseMessage response;
        try
        {
            response = await mHttp.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new AwsServiceException(target + " failed: " + e.Message, null, "", e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // The client's own time-out, not a stop: no answer came.
            throw new AwsServiceException(target + " got no answer in time", null, "", e);
        }
        using (response)
        {
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            JsonDocument? answer = null;
            try
            {
                if (bytes.Length > 0) answer = JsonDocument.Parse(bytes);
            }
            catch (JsonException)
            {
                // an answer that is not JSON is reported below by its status
            }
            if (response.IsSuccessStatusCode && answer != null) return (response.StatusCode, answer);
            string type = "";
            string message = "";
            if (answer != null && answer.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (answer.RootElement.TryGetProperty("__type", out var t)) type = t.GetString() ?? "";
                if (answer.RootElement.TryGetProperty("message", out var m) || answer.RootElement.TryGetProperty("Message", out m)) message = m.GetString() ?? "";
            }
            answer?.Dispose();
            throw new AwsServiceException(target + " answered " + (int)response.StatusCode + " " + type + " " + message, response.StatusCode, type);
        }
    }
}
