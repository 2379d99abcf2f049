using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using ORV;
using ORV.Network.Http;

namespace Sdk.Bench;

/// <summary>
/// One request at a time through the SDK's request path (common headers, request id, envelope, desktop
/// network manager, reply envelope, main-thread queue) against a plain HttpClient on the same loopback
/// endpoint, with the same body, the same handler settings and the same headers on the wire. Both wait
/// for their answer on the calling (main) thread the same way: a frame loop that pumps the SDK's queue
/// and spins briefly between frames.
/// </summary>
public sealed class RequestPath : IAsyncDisposable
{
    private readonly DevServerHost mServer;
    private readonly HttpClient mPlain = new(new SocketsHttpHandler
    {
        // The desktop network manager's settings.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly byte[] mBody = Encoding.UTF8.GetBytes("{\"k\":\"small body\"}");
    private readonly KeyValuePair<string, string>[] mSdkHeaders;

    private RequestPath(DevServerHost server)
    {
        mServer = server;
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        // The headers the SDK adds to every request, so that both paths put the same request on the wire.
        var common = OrvHttpManager.Instance.InflateCommonHeaders(null);
        mSdkHeaders = new KeyValuePair<string, string>[common.Count];
        int i = 0;
        foreach (var pair in common) mSdkHeaders[i++] = new(pair.Key, OrvHttpManager.ConvertHeaderValue2String(pair.Value, ""));
    }

    /// <summary>Starts the server; the calling thread becomes the SDK's main thread, as the host's does.</summary>
    public static RequestPath Start()
    {
        var path = new RequestPath(DevServerHost.StartAsync().GetAwaiter().GetResult());
        OrvThreadMgr.Init();
        return path;
    }

    /// <summary>
    /// Runs every way of sending for a while, so that the runtime has finished optimising the code
    /// of the server, the client and the SDK before anything is measured (it takes seconds).
    /// </summary>
    public void WarmUp(TimeSpan each)
    {
        foreach (bool post in new[] { false, true })
        {
            foreach (Action<bool> run in new Action<bool>[] { Plain, PlainBlocking, Sdk, StandIn })
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (watch.Elapsed < each) run(post);
            }
        }
    }

    public string GetUrl => mServer.BaseUrl + "/ping";
    public string PostUrl => mServer.BaseUrl + "/upload/bench";

    /// <summary>Sends through the SDK and runs frames until the reply arrives.</summary>
    public void Sdk(bool post)
    {
        OrvHttpResponse? response = null;
        bool done = false;
        var headers = new Dictionary<string, object?>();
        if (post) headers["Content-Type"] = "application/json";
        OrvHttpManager.Instance.OrvRequest(post ? PostUrl : GetUrl, post ? SDKCore.Method.Put : SDKCore.Method.Get, headers, post ? mBody : null,
            r => { response = r; done = true; }, null, null, true);
        while (!Volatile.Read(ref done)) Frame();
        if (response == null || !response.Succeed) throw new InvalidOperationException("request failed: " + response?.Message);
        TrimServerLog();
    }

    /// <summary>
    /// Plain HttpClient, started on the main thread and polled by the same frame loop: the way a game
    /// uses HttpClient without the SDK. Sends the SDK's headers and request id too.
    /// </summary>
    public void Plain(bool post)
    {
        var task = PlainAsync(post, true);
        while (!task.IsCompleted) Frame();
        task.GetAwaiter().GetResult();
        TrimServerLog();
    }

    /// <summary>Plain HttpClient with a blocking send on the calling thread and no SDK headers (no thread hand-over at all).</summary>
    public void PlainBlocking(bool post)
    {
        using var message = NewMessage(post, false);
        using var response = mPlain.Send(message);
        response.EnsureSuccessStatusCode();
        response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        TrimServerLog();
    }

    private sealed class Flag : Android.AndroidJavaProxy
    {
        public volatile bool Done;
        public Flag() : base("com.orv.network.OnHttpTextResponse") { }
        public void onHttpTextResponse(string? text) => Done = true;
    }

    private readonly Android.Sdk.OrvNetworkManager mStandIn = new(TimeSpan.FromSeconds(30));

    public void StandIn(bool post)
    {
        string envelope = post
            ? "{\"url\":\"" + PostUrl + "?orvReqId=" + Guid.NewGuid().ToString("D") + "\",\"method\":\"Put\",\"paramsBytesBase64\":\"" + Convert.ToBase64String(mBody) + "\",\"headers\":{\"Content-Type\":\"application/json\"" + HeaderJson() + "}}"
            : "{\"url\":\"" + GetUrl + "?orvReqId=" + Guid.NewGuid().ToString("D") + "\",\"method\":\"Get\",\"headers\":{" + HeaderJson().TrimStart(',') + "}}";
        var flag = new Flag();
        mStandIn.orvRequestTextHttp(envelope, flag, null, null);
        while (!flag.Done) Frame();
        TrimServerLog();
    }

    private string HeaderJson()
    {
        var sb = new StringBuilder();
        foreach (var pair in mSdkHeaders) sb.Append(",\"").Append(pair.Key).Append("\":\"").Append(pair.Value).Append('"');
        return sb.ToString();
    }

    private async Task PlainAsync(bool post, bool sdkHeaders)
    {
        using var message = NewMessage(post, sdkHeaders);
        using var response = await mPlain.SendAsync(message).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    private HttpRequestMessage NewMessage(bool post, bool sdkHeaders)
    {
        string url = post ? PostUrl : GetUrl;
        if (sdkHeaders) url += "?orvReqId=" + Guid.NewGuid().ToString("D");
        var message = new HttpRequestMessage(post ? HttpMethod.Put : HttpMethod.Get, url);
        if (post)
        {
            message.Content = new ByteArrayContent(mBody);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        }
        if (sdkHeaders)
            foreach (var pair in mSdkHeaders) message.Headers.TryAddWithoutValidation(pair.Key, pair.Value);
        return message;
    }

    private static void Frame()
    {
        OrvThreadMgr.FixedUpdate();
        Thread.SpinWait(50);
    }

    // The server keeps every request; drop them so a long run measures the same server each time.
    private void TrimServerLog() => mServer.Requests.Clear();

    public async ValueTask DisposeAsync()
    {
        mPlain.Dispose();
        await mServer.DisposeAsync();
    }
}
