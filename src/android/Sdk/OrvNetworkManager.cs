using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Android.Sdk;

/// <summary>
/// One network manager object: takes the request envelope (url, method, headers, Base64 body),
/// sends it, and answers exactly once with the reply envelope (success, httpCode, message, Base64
/// data, responseHeaders) on a thread of its own, with upload and download progress. A request that
/// runs past the time-out is answered with a failure envelope.
/// </summary>
public sealed class OrvNetworkManager : JavaInstance
{
    private static readonly HttpClient sClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly TimeSpan mTimeout;

    public OrvNetworkManager(TimeSpan timeout) => mTimeout = timeout;

    public bool orvRequestTextHttp(string? envelope, AndroidJavaProxy? response, AndroidJavaProxy? uploadProgress, AndroidJavaProxy? downloadProgress)
    {
        // The send is asynchronous from its first await on; the reply comes on a pool thread.
        _ = Execute(envelope ?? "", response, uploadProgress, downloadProgress);
        return true;
    }

    private async Task Execute(string envelope, AndroidJavaProxy? response, AndroidJavaProxy? uploadProgress, AndroidJavaProxy? downloadProgress)
    {
        string reply;
        using var timeout = new CancellationTokenSource(mTimeout);
        try
        {
            using var request = BuildRequest(envelope, uploadProgress);
            using var answer = await sClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            long total = answer.Content.Headers.ContentLength ?? -1;
            using var body = new MemoryStream();
            var stream = await answer.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16384);
                try
                {
                    int n;
                    while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
                    {
                        body.Write(buffer, 0, n);
                        Progress(downloadProgress, body.Length, total);
                    }
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in answer.Headers) headers[h.Key] = string.Join(",", h.Value);
            foreach (var h in answer.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            int code = (int)answer.StatusCode;
            reply = Reply(code >= 200 && code < 300, code, answer.ReasonPhrase ?? "", body.ToArray(), headers);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            reply = Reply(false, 0, "Request timed out", null, null);
        }
        catch (Exception e)
        {
            reply = Reply(false, 0, e.Message, null, null);
        }
        try { response?.Invoke("onHttpTextResponse", new object?[] { reply }); }
        catch (Exception) { }
    }

    private static HttpRequestMessage BuildRequest(string envelope, AndroidJavaProxy? uploadProgress)
    {
        using var doc = JsonDocument.Parse(envelope);
        var root = doc.RootElement;
        string url = root.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "";
        string method = root.TryGetProperty("method", out var m) ? m.GetString() ?? "Get" : "Get";
        var request = new HttpRequestMessage(new HttpMethod(method.ToUpperInvariant()), url);
        if (root.TryGetProperty("paramsBytesBase64", out var body))
        {
            byte[] bytes = Convert.FromBase64String(body.GetString() ?? "");
            request.Content = uploadProgress == null ? new ByteArrayContent(bytes) : new ProgressContent(bytes, uploadProgress);
        }
        if (root.TryGetProperty("headers", out var headers) && headers.ValueKind == JsonValueKind.Object)
        {
            foreach (var h in headers.EnumerateObject())
            {
                string value = h.Value.ValueKind == JsonValueKind.String ? h.Value.GetString() ?? "" : h.Value.GetRawText();
                if (request.Headers.TryAddWithoutValidation(h.Name, value)) continue;
                request.Content ??= new ByteArrayContent(Array.Empty<byte>());
                request.Content.Headers.Remove(h.Name);
                request.Content.Headers.TryAddWithoutValidation(h.Name, value);
            }
        }
        return request;
    }

    private static void Progress(AndroidJavaProxy? proxy, long complete, long length)
    {
        if (proxy == null) return;
        try { proxy.Invoke("onHttpProgressChange", new object?[] { complete, length, null }); }
        catch (Exception) { }
    }

    private static string Reply(bool success, int code, string message, byte[]? data, Dictionary<string, string>? headers)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("success", success);
            writer.WriteNumber("httpCode", code);
            writer.WriteString("message", message);
            writer.WriteString("data", data == null ? "" : Convert.ToBase64String(data));
            writer.WriteStartObject("responseHeaders");
            if (headers != null)
                foreach (var pair in headers) writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A body that reports its bytes as they are written to the connection.</summary>
    private sealed class ProgressContent : HttpContent
    {
        private readonly byte[] mBytes;
        private readonly AndroidJavaProxy? mProgress;

        public ProgressContent(byte[] bytes, AndroidJavaProxy? progress)
        {
            mBytes = bytes;
            mProgress = progress;
            Headers.ContentLength = bytes.Length;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            const int chunk = 65536;
            for (int offset = 0; offset < mBytes.Length; offset += chunk)
            {
                int n = Math.Min(chunk, mBytes.Length - offset);
                await stream.WriteAsync(mBytes.AsMemory(offset, n)).ConfigureAwait(false);
                Progress(mProgress, offset + n, mBytes.Length);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = mBytes.Length;
            return true;
        }
    }
}
