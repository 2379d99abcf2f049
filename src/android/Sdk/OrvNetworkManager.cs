using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Android.Sdk;

/// <summary>
/// One network manager object: takes the request envelope (url, method, headers, Base64 body),
/// sends it, and answers exactly once with the reply envelope (success, httpCode, message, Base64
/// data, responseHeaders) on a thread of its own, with upload and download progress. A request that
/// runs past the time-out is answered with a failure envelope.
/// </summary>
public sealed class OrvNetworkManager : JavaInstance
{
    private const string RequestMethod = "orvRequestTextHttp";

    // One client for the process: connections are pooled and reused across requests.
    private static readonly HttpClient sClient = Engine.HttpHandlerFactory.CreateClient(new Engine.HttpHandlerOptions
    {
        Decompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    // Reply envelopes are written into a per-thread buffer that is reused.
    [ThreadStatic] private static ArrayBufferWriter<byte>? tReplyBuffer;
    [ThreadStatic] private static Utf8JsonWriter? tReplyWriter;

    private readonly TimeSpan mTimeout;

    public OrvNetworkManager(TimeSpan timeout) => mTimeout = timeout;

    public bool orvRequestTextHttp(string? envelope, AndroidJavaProxy? response, AndroidJavaProxy? uploadProgress, AndroidJavaProxy? downloadProgress)
    {
        // The send is asynchronous from its first await on; the reply comes on a pool thread.
        Execute(envelope ?? "", null, response, uploadProgress, downloadProgress).Forget();
        return true;
    }

    /// <summary>
    /// The same request handed over in-process (the desktop, where no Java bridge stands between): the body comes as
    /// bytes instead of Base64 text inside the envelope. The reply is the same envelope, through the same listener.
    /// </summary>
    public bool Send(NetworkRequest request, AndroidJavaProxy? response, AndroidJavaProxy? uploadProgress, AndroidJavaProxy? downloadProgress)
    {
        ArgumentNullException.ThrowIfNull(request);
        Execute(null, request, response, uploadProgress, downloadProgress).Forget();
        return true;
    }

    /// <summary>The request method is called directly; anything else goes through the bridge's lookup by name.</summary>
    public override object? Call(string method, object?[] args)
    {
        if (method == RequestMethod && args.Length == 4 && (args[0] is string or null)
            && args[1] is AndroidJavaProxy or null && args[2] is AndroidJavaProxy or null && args[3] is AndroidJavaProxy or null)
            return orvRequestTextHttp((string?)args[0], (AndroidJavaProxy?)args[1], (AndroidJavaProxy?)args[2], (AndroidJavaProxy?)args[3]);
        return base.Call(method, args);
    }

    private async Task Execute(string? envelope, NetworkRequest? direct, AndroidJavaProxy? response, AndroidJavaProxy? uploadProgress, AndroidJavaProxy? downloadProgress)
    {
        string reply;
        using var timeout = new CancellationTokenSource(mTimeout);
        try
        {
            using var request = BuildRequest(direct ?? ReadEnvelope(envelope ?? ""), uploadProgress);
            // Without a download listener the client buffers the body itself, in the same pass as the headers.
            var completion = downloadProgress == null ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var answer = await sClient.SendAsync(request, completion, timeout.Token).ConfigureAwait(false);
            long total = answer.Content.Headers.ContentLength ?? -1;
            byte[] body = downloadProgress == null
                ? await answer.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false)
                : await ReadBody(answer.Content, total, downloadProgress, timeout.Token).ConfigureAwait(false);
            int code = (int)answer.StatusCode;
            reply = Reply(code >= 200 && code < 300, code, answer.ReasonPhrase ?? "", body, answer);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            reply = Reply(false, 0, "Request timed out", null, null);
        }
        catch (Exception e)
        {
            reply = Reply(false, 0, e.Message, null, null);
        }
        Answer(response, reply);
    }

    // Exactly one answer: when handing the reply over fails, the request is answered with the failure envelope
    // instead, so the caller does not wait for an answer that never comes.
    private static void Answer(AndroidJavaProxy? response, string reply)
    {
        if (response == null) return;
        try
        {
            response.Invoke("onHttpTextResponse", new object?[] { reply });
        }
        catch (Exception e)
        {
            try { response.Invoke("onHttpTextResponse", new object?[] { Reply(false, 0, "The reply could not be handed over: " + e.Message, null, null) }); }
            catch (Exception) { /* the listener refuses every answer: nothing is left to tell it */ }
        }
    }

    /// <summary>Reads the whole body, reporting download progress after every read.</summary>
    private static async Task<byte[]> ReadBody(HttpContent content, long total, AndroidJavaProxy? progress, CancellationToken cancel)
    {
        var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            if (total == 0) return Array.Empty<byte>();
            if (total > 0 && total <= 1 << 20)
            {
                // Known, moderate length (the server's word): read straight into the result.
                byte[] exact = new byte[total];
                int filled = 0, n;
                while (filled < exact.Length && (n = await stream.ReadAsync(exact.AsMemory(filled), cancel).ConfigureAwait(false)) > 0)
                {
                    filled += n;
                    Progress(progress, filled, total);
                }
                if (filled == exact.Length) return exact;
                return exact.AsSpan(0, filled).ToArray();
            }
            using var body = new MemoryStream();
            byte[] buffer = ArrayPool<byte>.Shared.Rent(16384);
            try
            {
                int n;
                while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    body.Write(buffer, 0, n);
                    Progress(progress, body.Length, total);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return body.ToArray();
        }
    }

    /// <summary>The request an envelope of the bridge's contract describes (url, method, Base64 body, headers).</summary>
    private static NetworkRequest ReadEnvelope(string envelope)
    {
        using var doc = JsonDocument.Parse(envelope);
        var root = doc.RootElement;
        string url = root.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "";
        string method = root.TryGetProperty("method", out var m) ? m.GetString() ?? "Get" : "Get";
        byte[]? bytes = null;
        if (root.TryGetProperty("paramsBytesBase64", out var body))
        {
            // Decoded straight from the envelope's UTF-8, without an intermediate text.
            bytes = body.ValueKind == JsonValueKind.String && body.TryGetBytesFromBase64(out var decoded)
                ? decoded
                : Convert.FromBase64String(body.GetString() ?? "");
        }
        var headers = new List<KeyValuePair<string, string>>();
        if (root.TryGetProperty("headers", out var h) && h.ValueKind == JsonValueKind.Object)
        {
            foreach (var header in h.EnumerateObject())
                headers.Add(new(header.Name, header.Value.ValueKind == JsonValueKind.String ? header.Value.GetString() ?? "" : header.Value.GetRawText()));
        }
        return new NetworkRequest(url, method, headers, bytes);
    }

    private static HttpRequestMessage BuildRequest(NetworkRequest described, AndroidJavaProxy? uploadProgress)
    {
        var request = new HttpRequestMessage(ToHttpMethod(described.Method), described.Url);
        if (described.Body is { } bytes)
            request.Content = uploadProgress == null ? new ByteArrayContent(bytes) : new ProgressContent(bytes, uploadProgress);
        foreach (var (name, value) in described.Headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            request.Content ??= new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private static HttpMethod ToHttpMethod(string method) => method switch
    {
        "Get" => HttpMethod.Get,
        "Post" => HttpMethod.Post,
        "Put" => HttpMethod.Put,
        "Delete" => HttpMethod.Delete,
        "Head" => HttpMethod.Head,
        "Patch" => HttpMethod.Patch,
        "Options" => HttpMethod.Options,
        _ => new HttpMethod(method.ToUpperInvariant()),
    };

    private static void Progress(AndroidJavaProxy? proxy, long complete, long length)
    {
        if (proxy == null) return;
        try { proxy.Invoke("onHttpProgressChange", new object?[] { complete, length, null }); }
        catch (Exception) { /* a progress listener that fails must not end the transfer */ }
    }

    private static string Reply(bool success, int code, string message, byte[]? data, HttpResponseMessage? answer)
    {
        var buffer = tReplyBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = tReplyWriter;
        if (writer == null) tReplyWriter = writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteBoolean("success", success);
        writer.WriteNumber("httpCode", code);
        writer.WriteString("message", message);
        // Base64 written straight into the envelope, without an intermediate text.
        if (data == null) writer.WriteString("data", "");
        else writer.WriteBase64String("data", data);
        writer.WriteStartObject("responseHeaders");
        if (answer != null) WriteHeaders(writer, answer);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        string text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // A large reply does not keep its buffer alive on the pool thread.
        if (buffer.Capacity > 1 << 20)
        {
            tReplyBuffer = null;
            tReplyWriter = null;
        }
        return text;
    }

    /// <summary>Response and content headers as received (one value per name; several joined by ","); a later name wins, ignoring case.</summary>
    private static void WriteHeaders(Utf8JsonWriter writer, HttpResponseMessage answer)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in answer.Headers.NonValidated) seen[h.Key] = Join(h.Value);
        foreach (var h in answer.Content.Headers.NonValidated) seen[h.Key] = Join(h.Value);
        foreach (var pair in seen) writer.WriteString(pair.Key, pair.Value);
    }

    private static string Join(HeaderStringValues values)
    {
        if (values.Count == 1)
            foreach (string only in values) return only;
        return string.Join(",", values);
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
