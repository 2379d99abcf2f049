/*
 * Carries one HTTP request from setup to its single completion. Callers set headers, a body and
 * hooks, then call Send, which starts Run on the thread pool. Run sends through one shared
 * HttpClient, reads the body piece by piece and passes the outcome to Finish, which lets only the
 * first one through and posts it by way of Http2.Deliver. Setup has to be done before Send,
 * because Run reads the same members on another thread without a lock.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace ORV;

/// <summary>
/// One request of the SDK's HTTP client. Completion, progress and streaming callbacks are
/// delivered on the engine's main thread; the completion is called exactly once.
/// </summary>
public sealed class Http2Request
{
    /// <summary>
    /// Shared by all requests so that connections can be reused; its options are fixed when it is
    /// created.
    /// </summary>
    private static readonly HttpClient sClient = Engine.HttpHandlerFactory.CreateClient(new Engine.HttpHandlerOptions
    {
        ConnectTimeout = Http2.ConnectTimeout,
        Decompression = System.Net.DecompressionMethods.All,
    });

    private readonly CancellationTokenSource mCancel = new();
    private readonly Action<Http2Request, Http2Response?> mOnFinished;
    private readonly List<KeyValuePair<string, string>> mFields = new();
    /// <summary>
    /// 0 until the first outcome is taken, then 1 for good.
    /// </summary>
    private int mFinished;

    internal Http2Request(Uri uri, HTTPMethods method, Action<Http2Request, Http2Response?> onFinished)
    {
        Uri = uri;
        MethodType = method;
        mOnFinished = onFinished;
    }

    public Uri Uri { get; }
    public HTTPMethods MethodType { get; }
    /// <summary>
    /// Stays Processing until the posted completion runs, even if the response has already been
    /// read on the pool.
    /// </summary>
    public HTTPRequestStates State { get; private set; } = HTTPRequestStates.Initial;
    public Exception? Exception { get; private set; }
    public Http2Response? Response { get; private set; }
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[]? RawData { get; set; }
    public Action<Http2Request, long, long>? OnUploadProgress { get; set; }
    public Action<Http2Request, long, long>? OnDownloadProgress { get; set; }
    public Action<Http2Request, byte[], int>? OnStreamingData { get; set; }

    public bool HasHeader(string name) => Headers.ContainsKey(name);
    /// <summary>
    /// Keeps an existing value, where SetHeader replaces it: after AddHeader("udid", "a"),
    /// AddHeader("UDID", "b") still leaves "a".
    /// </summary>
    public void AddHeader(string name, string value) { if (!Headers.ContainsKey(name)) Headers[name] = value; }
    public void SetHeader(string name, string value) => Headers[name] = value;
    /// <summary>
    /// Kept as a list, so a name added twice is sent twice and the order is preserved.
    /// </summary>
    public void AddField(string name, string value) => mFields.Add(new KeyValuePair<string, string>(name, value));

    /// <summary>
    /// Meant for one call per request: mFinished is not reset, so a second run could not deliver
    /// another completion.
    /// </summary>
    public Http2Request Send()
    {
        State = HTTPRequestStates.Processing;
        // Built and sent on the pool (the first request of a run sets up the HTTP stack, tens of milliseconds
        // the caller's frame would otherwise carry); the completion always reaches the caller through the
        // main-thread queue.
        Task.Run(Run).Forget();
        return this;
    }

    /// <summary>Aborts the request; the completion reports it as aborted.</summary>
    public void Abort()
    {
        // Cancelling only signals Run, which then reports Aborted. Once an outcome is taken, the
        // call does nothing.
        if (Volatile.Read(ref mFinished) != 0) return;
        mCancel.Cancel();
    }

    private async Task Run()
    {
        using var timeout = new CancellationTokenSource(Http2.RequestTimeout);
        // Either source stops the waiting; both are kept apart so that the catch filters can tell
        // an abort from a time-out.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(mCancel.Token, timeout.Token);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Parse(MethodType.ToString().ToUpperInvariant()), Uri);
            HttpContent? content = null;
            // RawData wins over form fields when both are set.
            if (RawData != null) content = new ByteArrayContent(RawData);
            else if (mFields.Count > 0) content = new FormUrlEncodedContent(mFields);
            if (content != null)
            {
                if (OnUploadProgress != null)
                {
                    long length = RawData?.Length ?? content.Headers.ContentLength ?? -1;
                    // Reported once, before sending starts, with both numbers equal: a body of 500
                    // bytes gives (500, 500).
                    Post(() => OnUploadProgress?.Invoke(this, length, length));
                }
                message.Content = content;
            }
            foreach (var pair in Headers)
            {
                // The request's header set refuses content headers such as Content-Type, so those
                // go on the content, with an empty body made if there is none. The old value is
                // removed first, or the form's default Content-Type would stay beside the new one.
                if (!message.Headers.TryAddWithoutValidation(pair.Key, pair.Value))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(pair.Key);
                    message.Content.Headers.TryAddWithoutValidation(pair.Key, pair.Value);
                }
            }
            // Returns once the headers are in, so the body can be streamed and its progress
            // reported while it arrives.
            using var response = await sClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            // -1 stands for an unknown length and reaches the progress hook as it is. An announced
            // 2,097,152 is over the bound of 1,048,576, so the buffer below then starts small and
            // grows.
            long total = response.Content.Headers.ContentLength ?? -1;
            // Room for the announced length, up to a bound: the length is the server's word.
            using var body = total > 0 && total <= 1 << 20 ? new MemoryStream((int)total) : new MemoryStream();
            var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16384);
                try
                {
                    long read = 0;
                    int n;
                    while ((n = await stream.ReadAsync(buffer, linked.Token).ConfigureAwait(false)) > 0)
                    {
                        read += n;
                        if (OnStreamingData != null)
                        {
                            // Copied because the hook runs later on the main thread, when the
                            // rented buffer may hold the next piece or be back in the pool.
                            var fragment = buffer.AsSpan(0, n).ToArray();
                            Post(() => OnStreamingData?.Invoke(this, fragment, fragment.Length));
                        }
                        else
                        {
                            body.Write(buffer, 0, n);
                        }
                        if (OnDownloadProgress != null)
                        {
                            // A copy for the lambda, which would otherwise see later values of
                            // read. Pieces of 16,384 and 100 bytes report 16,384 and then 16,484.
                            long done = read;
                            Post(() => OnDownloadProgress?.Invoke(this, done, total));
                        }
                    }
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(",", h.Value);
            // Several values of one header are joined by commas; a content header replaces a
            // response header of the same name.
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            // Any status code that arrives ends as Finished, a 404 included; IsSuccess tells them
            // apart.
            Finish(HTTPRequestStates.Finished, new Http2Response((int)response.StatusCode, response.ReasonPhrase ?? "", body.ToArray(), headers), null);
        }
        catch (OperationCanceledException) when (mCancel.IsCancellationRequested)
        {
            // Tested before the time-out, so a request that was aborted and also ran out of time
            // counts as aborted.
            Finish(HTTPRequestStates.Aborted, null, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Finish(HTTPRequestStates.TimedOut, null, null);
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException or TimeoutException || e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            // Only an inner TimeoutException counts as a connection time-out; socket errors end as
            // Error with the exception kept.
            Finish(e.InnerException is TimeoutException ? HTTPRequestStates.ConnectionTimedOut : HTTPRequestStates.Error, null, e);
        }
        catch (TaskCanceledException e) when (e.InnerException is TimeoutException)
        {
            // Neither of this request's own tokens was cancelled here, so the time limit came from
            // the client.
            Finish(HTTPRequestStates.ConnectionTimedOut, null, e);
        }
        catch (Exception e)
        {
            Finish(HTTPRequestStates.Error, null, e);
        }
    }

    private void Finish(HTTPRequestStates state, Http2Response? response, Exception? exception)
    {
        if (Interlocked.Exchange(ref mFinished, 1) != 0) return;
        // The fields are set inside the posted action, just before the completion, so the callback
        // sees them in agreement.
        Post(() =>
        {
            State = state;
            Response = response;
            Exception = exception;
            mOnFinished(this, response);
        });
    }

    private static void Post(Action action) => Http2.Deliver(action);
}
