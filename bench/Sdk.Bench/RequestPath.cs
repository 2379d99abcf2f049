using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using DevServer;
using ORV;
using ORV.Network.Http;

namespace Sdk.Bench;

/// <summary>
/// One request at a time through the SDK's request path (envelope, desktop network manager, reply
/// envelope, main-thread queue) against a plain HttpClient on the same loopback endpoint.
/// </summary>
public sealed class RequestPath : IAsyncDisposable
{
    private readonly DevServerHost mServer;
    private readonly HttpClient mPlain = new();
    private readonly byte[] mBody = Encoding.UTF8.GetBytes("{\"k\":\"small body\"}");

    private RequestPath(DevServerHost server)
    {
        mServer = server;
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        OrvThreadMgr.Init();
    }

    public static async Task<RequestPath> StartAsync() => new(await DevServerHost.StartAsync());

    public string GetUrl => mServer.BaseUrl + "/ping";
    public string PostUrl => mServer.BaseUrl + "/upload/bench";

    /// <summary>Sends through the SDK and pumps the main-thread queue until the reply arrives.</summary>
    public void Sdk(bool post)
    {
        OrvHttpResponse? response = null;
        bool done = false;
        var headers = new Dictionary<string, object?>();
        if (post) headers["Content-Type"] = "application/json";
        OrvHttpManager.Instance.OrvRequest(post ? PostUrl : GetUrl, post ? SDKCore.Method.Put : SDKCore.Method.Get, headers, post ? mBody : null,
            r => { response = r; done = true; }, null, null, true);
        while (!done)
        {
            OrvThreadMgr.FixedUpdate();
            if (!done) System.Threading.Thread.SpinWait(50);
        }
        if (response == null || !response.Succeed) throw new InvalidOperationException("request failed: " + response?.Message);
    }

    public void Plain(bool post)
    {
        using var message = new HttpRequestMessage(post ? HttpMethod.Put : HttpMethod.Get, post ? PostUrl : GetUrl);
        if (post) message.Content = new ByteArrayContent(mBody);
        using var response = mPlain.Send(message);
        response.EnsureSuccessStatusCode();
        response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        mPlain.Dispose();
        await mServer.DisposeAsync();
    }
}
