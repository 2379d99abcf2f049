using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// A GET of an http(s) or file address over the HTTP handler. The transfer runs on worker threads and
/// never needs the main thread; only the operation's completion is delivered on the main thread.
/// State (done flag, result, code, headers, bytes received) may be read from any thread.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    private const int DefaultReadBuffer = 1 << 16;
    // Blocking reads take up to this much per receive: a quarter of the system calls of 64 KiB reads.
    private const int BlockingReadBuffer = 1 << 18;
    private const long BlockingPumpThreshold = 4 << 20;

    private static readonly object sClientGate = new();
    // Invokers rather than clients: a request here is bounded by its own token, and a client links another token
    // source to each request.
    private static readonly ConditionalWeakTable<CertificateHandler, HttpMessageInvoker> sClients = new();
    private static readonly ConditionalWeakTable<CertificateHandler, HttpMessageInvoker> sBlockingClients = new();
    private static HttpMessageInvoker? sSharedClient;
    private static HttpMessageInvoker? sSharedBlockingClient;

    private readonly object mGate = new();
    // Made on first use: most requests set no header, and most answers' headers are never asked for by name.
    private Dictionary<string, string>? mRequestHeaders;
    private Dictionary<string, string>? mResponseHeaders;
    // The answer whose headers have not been copied into the table above yet.
    private HttpResponseMessage? mResponseWithHeaders;
    private CancellationTokenSource? mAbort;
    private EngineWebRequestOperation? mOperation;
    private volatile bool mIsDone;
    private volatile bool mAborted;
    private long mDownloadedBytes;
    private long mContentLength = -1;
    private long mResponseCode;
    private WebRequestResult mResult = WebRequestResult.InProgress;
    private string? mError;
    private volatile bool mDisposed;
    private int mHandlerReleased;
    private Action? mHeldStart;
    // Set at the send: whether the transfer runs blocking on a thread of its own, and its time-out in seconds.
    private bool mBlocking;
    private int mStartTimeout;

    public EngineWebRequest(string url, DownloadHandler? downloadHandler = null)
    {
        Url = url;
        DownloadHandler = downloadHandler;
    }

    public static EngineWebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    public string Url { get; }
    public string Method => "GET";

    /// <summary>Seconds after sending at which an unfinished transfer is aborted; 0 means never.</summary>
    public int Timeout { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }
    public CertificateHandler? CertificateHandler { get; set; }
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;
    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    public bool IsDone => mIsDone;
    public WebRequestResult Result { get { lock (mGate) return mResult; } }
    public long ResponseCode => Interlocked.Read(ref mResponseCode);
    public string? Error { get { lock (mGate) return mError; } }
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref mDownloadedBytes);

    public float DownloadProgress
    {
        get
        {
            if (mIsDone) return 1f;
            long total = Interlocked.Read(ref mContentLength);
            return total <= 0 ? 0f : Math.Min(1f, (float)Interlocked.Read(ref mDownloadedBytes) / total);
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (mGate) (mRequestHeaders ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase))[name] = value;
    }

    public string? GetRequestHeader(string name)
    {
        lock (mGate) return mRequestHeaders != null && mRequestHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>A response header (visible once the headers have arrived, before the body completes).</summary>
    public string? GetResponseHeader(string name)
    {
        lock (mGate)
        {
            var headers = ResponseHeadersInGate();
            return headers != null && headers.TryGetValue(name, out var v) ? v : null;
        }
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        lock (mGate)
        {
            var headers = ResponseHeadersInGate();
            return headers == null ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>The length the answer's headers gave for its body; null before they arrived or when they gave none.</summary>
    public long? ResponseContentLength
    {
        get
        {
            long length = Interlocked.Read(ref mContentLength);
            return length >= 0 ? length : null;
        }
    }

    // The header table, copied from the answer on first use: the values as they came, unparsed (a header with one value is
    // its string as received, nothing joined). The answer's header collections are only read once it has arrived.
    private Dictionary<string, string>? ResponseHeadersInGate()
    {
        if (mResponseWithHeaders is { } response)
        {
            mResponseWithHeaders = null;
            var headers = new Dictionary<string, string>(response.Headers.NonValidated.Count + response.Content.Headers.NonValidated.Count, StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.NonValidated) headers[name] = values.ToString();
            foreach (var (name, values) in response.Content.Headers.NonValidated) headers[name] = values.ToString();
            mResponseHeaders = headers;
        }
        return mResponseHeaders;
    }

    public EngineWebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        lock (mGate)
        {
            if (mOperation != null) throw new InvalidOperationException("The request has already been sent.");
            mOperation = new EngineWebRequestOperation(this);
            mAbort = new CancellationTokenSource();
        }
        if (DownloadHandler != null) DownloadHandler.Request = this;
        var op = mOperation;
        // The whole exchange of a long body runs on a transfer thread through a client whose sockets only ever see
        // synchronous calls, so every read of the body is one blocking receive: no readiness event, no hand-off
        // between threads per block, which was most of a long download's CPU. The thread is handed the request and
        // reports the end to the main thread itself: no pool thread in between.
        mBlocking = DownloadHandler is { ExpectsLongBody: true } && !IsLocalFile;
        // The time-out counts from the start, not from a wait at a gate.
        mStartTimeout = Timeout;
        Action start = Start;
        if (StartGate is { } gate && gate.TryHold(start)) mHeldStart = start;
        else start();
        return op;
    }

    // The start of the transfer, now or when the gate opens (one delegate per request, no captured state).
    private void Start()
    {
        var abort = mAbort!;
        if (mStartTimeout > 0) abort.CancelAfter(TimeSpan.FromSeconds(mStartTimeout));
        if (mBlocking) BlockingTransferThreads.Start(TransferBlocking);
        else Task.Run(() => TransferAsync(abort.Token)).Forget();
    }

    /// <summary>Holds the transfer until the gate opens; an abandoned gate ends the request as aborted, unsent.</summary>
    public TransferGate? StartGate { get; set; }

    /// <summary>
    /// Runs on the transfer's thread when the body has been received whole and its handler has completed it without
    /// error (status below 400), before the end is reported. An exception it throws is ignored.
    /// </summary>
    public Action<EngineWebRequest>? AfterTransfer { get; set; }

    /// <summary>
    /// Runs on the transfer's thread right before the request goes out; it may set request headers (the range of a
    /// resume) and do the file work the transfer needs first. An exception it throws fails the request with its message.
    /// </summary>
    public Action<EngineWebRequest>? BeforeSend { get; set; }

    private bool IsLocalFile => Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) || Path.IsPathRooted(Url);

    /// <summary>Stops the transfer; the request ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        mAborted = true;
        try { mAbort?.Cancel(); }
        catch (ObjectDisposedException) { }
        // A request its gate still holds ends now, unsent, instead of when the gate opens.
        SendHeldNow();
    }

    /// <summary>
    /// Sends the request now if its gate still holds it: a caller blocking its own thread on the request cannot wait
    /// for a gate that thread may be the one to open.
    /// </summary>
    public void SendHeldNow()
    {
        if (mHeldStart is { } start && StartGate!.TryTakeBack(start)) start();
    }

    /// <summary>The gate was abandoned, or the request aborted before its start: it ends without being sent.</summary>
    private bool EndsUnsent(CancellationToken token)
    {
        if (StartGate is { IsAbandoned: true }) mAborted = true;
        return mAborted || token.IsCancellationRequested;
    }

    private async Task TransferAsync(CancellationToken token)
    {
        var handler = DownloadHandler;
        try
        {
            if (EndsUnsent(token)) throw new OperationCanceledException(token);
            if (handler is DownloadHandlerAssetBundle bundleHandler && bundleHandler.TryCompleteFromCache())
            {
                Interlocked.Exchange(ref mResponseCode, 200);
                Finish(WebRequestResult.Success, null);
                return;
            }
            BeforeSend?.Invoke(this);
            if (IsLocalFile)
                await ReadFileAsync(handler, token).ConfigureAwait(false);
            else
                await ReadHttpAsync(handler, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(handler, e, token);
        }
    }

    /// <summary>A long-body request on its transfer thread, from the send to the end.</summary>
    private void TransferBlocking()
    {
        var handler = DownloadHandler!;
        var token = mAbort!.Token;
        try
        {
            if (EndsUnsent(token)) throw new OperationCanceledException(token);
            BeforeSend?.Invoke(this);
            ReadHttpBlocking(handler, token);
        }
        catch (Exception e)
        {
            Fail(handler, e, token);
        }
    }

    private void Fail(DownloadHandler? handler, Exception e, CancellationToken token)
    {
        handler?.TransferFailed();
        string error = e switch
        {
            OperationCanceledException => mAborted ? "Request aborted" : "Request timeout",
            HttpRequestException http => ConnectionErrorText(http),
            IOException io => token.IsCancellationRequested ? (mAborted ? "Request aborted" : "Request timeout") : "Unable to complete transfer: " + io.Message,
            _ => e.Message,
        };
        Finish(WebRequestResult.ConnectionError, error);
    }

    private async Task ReadHttpAsync(DownloadHandler? handler, CancellationToken token)
    {
        var client = ClientFor(CertificateHandler, blocking: false);
        using var message = CreateRequestMessage();
        // An invoker's answer comes once its headers have: the body is read below.
        using var response = await client.SendAsync(message, token).ConfigureAwait(false);
        if (!TakeResponse(response, handler, out bool deliver)) return;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        bool pumped;
        if (response.Content.Headers.ContentLength is > BlockingPumpThreshold or null)
        {
            // A long body is read with blocking reads on a transfer thread: an awaited read per block costs a
            // readiness wait and a hand-off between thread-pool workers.
            // Aborting or timing out closes the body, which ends the blocked read.
            using var _ = token.Register(static s => ((Stream)s!).Dispose(), body);
            pumped = await BlockingTransferThreads.Run(() => PumpBlocking(body, deliver ? handler : null, token)).ConfigureAwait(false);
        }
        else
        {
            pumped = await PumpAsync(body, deliver ? handler : null, token).ConfigureAwait(false);
        }
        if (pumped) EndResponse(response, deliver ? handler : null);
    }

    /// <summary>The request, its headers and its body on the calling thread, with blocking calls only.</summary>
    private void ReadHttpBlocking(DownloadHandler handler, CancellationToken token)
    {
        var client = ClientFor(CertificateHandler, blocking: true);
        using var message = CreateRequestMessage();
        TransferConnectionStream.TakeLastUsed();
        using var response = client.Send(message, token);
        // The answer came over the connection this thread used last; the send itself ends on the token.
        var connection = TransferConnectionStream.TakeLastUsed();
        if (!TakeResponse(response, handler, out bool deliver)) return;
        using var body = response.Content.ReadAsStream(token);
        // Aborting or timing out shuts the connection down, which ends the blocked receive.
        using var aborts = connection != null
            ? token.Register(static s => ((TransferConnectionStream)s!).Abort(), connection)
            : token.Register(static s => ((Stream)s!).Dispose(), body);
        if (PumpBlocking(body, deliver ? handler : null, token)) EndResponse(response, deliver ? handler : null);
    }

    private HttpRequestMessage CreateRequestMessage()
    {
        var message = new HttpRequestMessage(HttpMethod.Get, Url);
        lock (mGate)
        {
            if (mRequestHeaders != null)
                foreach (var (name, value) in mRequestHeaders)
                    message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    /// <summary>
    /// Publishes the status and headers and offers them to the handler; false when the handler refused the
    /// response (the request is then finished). <paramref name="deliver"/> tells whether the body goes to the handler.
    /// </summary>
    private bool TakeResponse(HttpResponseMessage response, DownloadHandler? handler, out bool deliver)
    {
        long code = (long)response.StatusCode;
        long? length = response.Content.Headers.ContentLength;
        // The table of headers is made only when one is asked for by name (most requests never ask).
        lock (mGate) mResponseWithHeaders = response;
        Interlocked.Exchange(ref mContentLength, length ?? -1);
        Interlocked.Exchange(ref mResponseCode, code);

        deliver = handler != null && (code < 400 || handler.AcceptsErrorBody);
        if (deliver && !handler!.ResponseStarted(code))
        {
            handler.TransferFailed();
            Finish(WebRequestResult.DataProcessingError, handler.Error ?? "Download handler refused the response");
            return false;
        }
        if (deliver && length.HasValue) handler!.ReceiveContentLengthHeader((ulong)length.Value);
        return true;
    }

    /// <summary>The body has been read whole: completes the handler and the request.</summary>
    private void EndResponse(HttpResponseMessage response, DownloadHandler? handler)
    {
        long code = (long)response.StatusCode;
        handler?.CompleteContent();
        if (code >= 400) Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
        else if (handler?.Error != null) Finish(WebRequestResult.DataProcessingError, handler.Error);
        else
        {
            RunAfterTransfer();
            Finish(WebRequestResult.Success, null);
        }
    }

    private async Task ReadFileAsync(DownloadHandler? handler, CancellationToken token)
    {
        string path = Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(Url).LocalPath : Url;
        if (!File.Exists(path))
        {
            Interlocked.Exchange(ref mResponseCode, 404);
            handler?.TransferFailed();
            Finish(WebRequestResult.ConnectionError, "Cannot open file: " + path);
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, DefaultReadBuffer, useAsync: true);
        long start = RangeStart();
        long code = 200;
        if (start > 0)
        {
            if (start >= file.Length)
            {
                Interlocked.Exchange(ref mResponseCode, 416);
                Finish(WebRequestResult.ProtocolError, "HTTP/1.1 416 Range Not Satisfiable");
                return;
            }
            file.Seek(start, SeekOrigin.Begin);
            code = 206;
        }
        long length = file.Length - start;
        lock (mGate) mResponseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        Interlocked.Exchange(ref mContentLength, length);
        Interlocked.Exchange(ref mResponseCode, code);
        if (handler != null)
        {
            if (!handler.ResponseStarted(code))
            {
                handler.TransferFailed();
                Finish(WebRequestResult.DataProcessingError, handler.Error ?? "Download handler refused the response");
                return;
            }
            handler.ReceiveContentLengthHeader((ulong)length);
        }
        if (!await PumpAsync(file, handler, token).ConfigureAwait(false)) return;
        handler?.CompleteContent();
        if (handler?.Error != null) Finish(WebRequestResult.DataProcessingError, handler.Error);
        else
        {
            RunAfterTransfer();
            Finish(WebRequestResult.Success, null);
        }
    }

    private void RunAfterTransfer()
    {
        try { AfterTransfer?.Invoke(this); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private long RangeStart()
    {
        var range = GetRequestHeader("Range");
        if (range == null || !range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return 0;
        int dash = range.IndexOf('-');
        return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), out long start) ? start : 0;
    }

    /// <summary>The blocking form of <see cref="PumpAsync"/>, for a thread of its own.</summary>
    private bool PumpBlocking(Stream body, DownloadHandler? handler, CancellationToken token)
    {
        // A file request without a buffer of its own reads into its transfer thread's buffer, no larger than its body.
        byte[] buffer = handler?.ReceiveBuffer is { Length: > 0 } own ? own : ThreadReceiveBuffer(BlockingBufferFor(Interlocked.Read(ref mContentLength)));
        bool fill = handler is { TakesFullBuffers: true };
        int held = 0;
        while (true)
        {
            int n;
            try { n = body.Read(buffer, held, buffer.Length - held); }
            catch (Exception e)
            {
                // What arrived before the failure still goes to the handler: a partial file keeps it for a resume.
                if (held > 0) handler?.ReceiveData(buffer, held);
                if (token.IsCancellationRequested && e is IOException or ObjectDisposedException) throw new OperationCanceledException(token);
                throw;
            }
            if (n > 0) Received(n);
            if (token.IsCancellationRequested)
            {
                if (held + n > 0) handler?.ReceiveData(buffer, held + n);
                throw new OperationCanceledException(token);
            }
            held += n;
            if (n > 0 && fill && held < buffer.Length) continue;
            if (held > 0 && !Deliver(handler, buffer, held)) return false;
            if (n <= 0) return true;
            held = 0;
        }
    }

    // The receive buffer of a transfer thread, kept for its next transfers and grown (in 4 KiB steps) when a body needs
    // more: a shared pool's buffer is rounded up to a power of two, twice a body of just over 64 KiB, and a fresh
    // 256 KiB array per request would be a large-object allocation for every small file of a content update. The
    // buffer goes with the thread, which ends after a while without transfers.
    [ThreadStatic] private static byte[]? tReceiveBuffer;

    private static byte[] ThreadReceiveBuffer(int size)
    {
        var buffer = tReceiveBuffer;
        if (buffer == null || buffer.Length < size) tReceiveBuffer = buffer = new byte[Math.Min(BlockingReadBuffer, (size + 4095) & ~4095)];
        return buffer;
    }

    // The body's length when it is known and shorter than a full read, so the whole body fits one buffer.
    private static int BlockingBufferFor(long contentLength) =>
        contentLength is > 0 and < BlockingReadBuffer ? (int)contentLength : BlockingReadBuffer;

    private void Received(int n)
    {
        Interlocked.Add(ref mDownloadedBytes, n);
        mOperation?.Progressed(DownloadProgress);
    }

    private bool Deliver(DownloadHandler? handler, byte[] buffer, int n)
    {
        if (handler != null && !handler.ReceiveData(buffer, n))
        {
            handler.TransferFailed();
            Finish(WebRequestResult.DataProcessingError, handler.Error ?? "Download handler refused the data");
            return false;
        }
        return true;
    }

    /// <summary>Moves the body into the handler; false when the handler refused data (the request is then finished).</summary>
    private async Task<bool> PumpAsync(Stream body, DownloadHandler? handler, CancellationToken token)
    {
        byte[] buffer = handler?.ReceiveBuffer ?? new byte[DefaultReadBuffer];
        if (buffer.Length == 0) buffer = new byte[DefaultReadBuffer];
        while (true)
        {
            int n = await body.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
            if (n <= 0) return true;
            Received(n);
            if (!Deliver(handler, buffer, n)) return false;
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        lock (mGate)
        {
            if (mIsDone) return;
            mResult = result;
            mError = error;
        }
        DownloadHandler?.MarkDone();
        mIsDone = true;
        if (mDisposed) ReleaseHandlers();
        var op = mOperation;
        if (op != null) PlayerLoop.Post(op.Finish);
    }

    private static string ConnectionErrorText(HttpRequestException e)
    {
        if (e.InnerException is SocketException se && se.SocketErrorCode == SocketError.ConnectionRefused)
            return "Cannot connect to destination host";
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError) return "Unable to complete SSL connection";
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return "Cannot resolve destination host";
        if (e.HttpRequestError == HttpRequestError.ResponseEnded) return "Unable to complete transfer: the connection was closed";
        return e.Message;
    }

    /// <summary>
    /// The client for a certificate rule. Blocking clients serve only synchronous sends, so their sockets stay in
    /// blocking mode; a socket that ever saw an asynchronous call would wait for every read through the runtime's
    /// readiness thread.
    /// </summary>
    private static HttpMessageInvoker ClientFor(CertificateHandler? certificates, bool blocking)
    {
        if (certificates != null)
            return blocking
                ? sBlockingClients.GetValue(certificates, static c => CreateClient(c, blocking: true))
                : sClients.GetValue(certificates, static c => CreateClient(c, blocking: false));
        lock (sClientGate)
        {
            return blocking
                ? sSharedBlockingClient ??= CreateClient(null, blocking: true)
                : sSharedClient ??= CreateClient(null, blocking: false);
        }
    }

    private static HttpMessageInvoker CreateClient(CertificateHandler? certificates, bool blocking) =>
        HttpHandlerFactory.CreateInvoker(new HttpHandlerOptions { Certificates = certificates, Connect = blocking ? ConnectBlocking : null });

    /// <summary>
    /// Connects with a blocking call and leaves the socket in blocking mode. The name is resolved without the
    /// socket, asynchronously, so an abort does not wait for a slow resolver. Cancelling (abort, time-out, the
    /// connect time-out) closes the socket, which ends the blocked connect.
    /// </summary>
    private static async ValueTask<Stream> ConnectBlocking(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var endPoint = context.DnsEndPoint;
        IPAddress[] addresses = await Dns.GetHostAddressesAsync(endPoint.Host, token).ConfigureAwait(false);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using (token.UnsafeRegister(static s => ((Socket)s!).Dispose(), socket))
                socket.Connect(addresses, endPoint.Port);
            token.ThrowIfCancellationRequested();
            return new TransferConnectionStream(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        // A running transfer still writes into its handler: release the handlers once it has ended.
        if (mOperation != null && !mIsDone) Abort();
        else ReleaseHandlers();
    }

    private void ReleaseHandlers()
    {
        if (Interlocked.Exchange(ref mHandlerReleased, 1) != 0) return;
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
        if (DisposeCertificateHandlerOnDispose) CertificateHandler?.Dispose();
    }
}
