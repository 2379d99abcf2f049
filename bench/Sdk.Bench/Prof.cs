using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Android;
using ORV;
using ORV.Network.Http;

namespace Sdk.Bench;

/// <summary>"--profile": the request path's stages one at a time (CPU and allocation per call).</summary>
public static class Prof
{
    private const string Reply = "{\"success\":true,\"httpCode\":200,\"message\":\"OK\",\"data\":\"cG9uZw==\",\"responseHeaders\":{\"Content-Type\":\"text/plain; charset=utf-8\",\"Date\":\"Sat, 26 Dec 2026 07:00:00 GMT\",\"Server\":\"Kestrel\",\"Content-Length\":\"4\"}}";

    private static void Time(string name, int n, Action a)
    {
        for (int i = 0; i < 500; i++) a();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name,-44} {sw.Elapsed.TotalMilliseconds * 1000 / n,8:F2} us  {alloc / n,8} B");
    }

    /// <summary>A network manager that answers at once on a pool thread with a fixed reply: the SDK's own cost.</summary>
    private sealed class InstantManager : JavaInstance
    {
        public static bool Silent;

        public bool orvRequestTextHttp(string? envelope, AndroidJavaProxy? response, AndroidJavaProxy? up, AndroidJavaProxy? down)
        {
            if (Silent) { response?.Invoke("onHttpTextResponse", new object?[] { Reply }); return true; }
            ThreadPool.UnsafeQueueUserWorkItem(_ => response?.Invoke("onHttpTextResponse", new object?[] { Reply }), null);
            return true;
        }
    }

    private sealed class InstantClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new InstantManager();
    }

    private sealed class Flag : AndroidJavaProxy
    {
        public volatile bool Done;
        public Flag() : base("com.orv.network.OnHttpTextResponse") { }
        public void onHttpTextResponse(string? text) => Done = true;
    }

    private static async System.Threading.Tasks.Task Streamed(System.Net.Http.HttpClient c, string url)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, url);
        using var a = await c.SendAsync(req, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        var st = await a.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buf = new byte[4096];
        while (await st.ReadAsync(buf, cts.Token).ConfigureAwait(false) > 0) { }
    }

    public static void Run()
    {
        var m = OrvHttpManager.Instance;
        Time("InflateCommonHeaders", 20000, () => m.InflateCommonHeaders(new Dictionary<string, object?>()));
        Time("ParseResponse", 20000, () => OrvHttpManager.ParseResponse(Reply));

        JavaRegistry.Register(OrvHttpManager.JavaClassName, new InstantClass());
        OrvThreadMgr.Init();
        byte[] body = System.Text.Encoding.UTF8.GetBytes("{\"k\":\"small body\"}");
        Time("SDK path, manager answering at once", 20000, () =>
        {
            bool done = false;
            m.OrvRequest("http://127.0.0.1:1/upload/bench", SDKCore.Method.Put, new Dictionary<string, object?> { ["Content-Type"] = "application/json" }, body,
                r => done = true, null, null, true);
            while (!Volatile.Read(ref done)) { OrvThreadMgr.FixedUpdate(); Thread.SpinWait(50); }
        });
        InstantManager.Silent = true;
        Time("SDK path, answered on the main thread", 20000, () =>
        {
            bool done = false;
            m.OrvRequest("http://127.0.0.1:1/upload/bench", SDKCore.Method.Put, new Dictionary<string, object?> { ["Content-Type"] = "application/json" }, body,
                r => done = true, null, null, true);
            while (!Volatile.Read(ref done)) OrvThreadMgr.FixedUpdate();
        });
        Time("SDK GET, answered on the main thread", 20000, () =>
        {
            bool done = false;
            m.OrvRequest("http://127.0.0.1:1/ping", SDKCore.Method.Get, new Dictionary<string, object?>(), null,
                r => done = true, null, null, true);
            while (!Volatile.Read(ref done)) OrvThreadMgr.FixedUpdate();
        });
        InstantManager.Silent = false;
        var proxy = new OrvHttpManager.AndroidNativeHttpResponse(r => { });
        Time("reply proxy (parse + queue) + pump", 20000, () =>
        {
            bool done = false;
            var p = new OrvHttpManager.AndroidNativeHttpResponse(r => done = true);
            p.Invoke("onHttpTextResponse", new object?[] { Reply });
            while (!Volatile.Read(ref done)) { OrvThreadMgr.FixedUpdate(); }
        });
        Time("pool hop + poll only", 20000, () =>
        {
            bool done = false;
            ThreadPool.UnsafeQueueUserWorkItem(_ => OrvThreadMgr.RunInMainThread(() => done = true), null);
            while (!Volatile.Read(ref done)) { OrvThreadMgr.FixedUpdate(); Thread.SpinWait(50); }
        });

        var server = DevServer.DevServerHost.StartAsync().GetAwaiter().GetResult();
        var manager = new Android.Sdk.OrvNetworkManager(TimeSpan.FromSeconds(30));
        string envelope = "{\"url\":\"" + server.BaseUrl + "/ping\",\"method\":\"Get\",\"headers\":{}}";
        Time("stand-in alone, GET /ping", 5000, () =>
        {
            var flag = new Flag();
            manager.orvRequestTextHttp(envelope, flag, null, null);
            while (!flag.Done) Thread.SpinWait(50);
            server.Requests.Clear();
        });
        var client = new System.Net.Http.HttpClient();
        Time("plain async, GET /ping", 5000, () =>
        {
            var t = client.GetByteArrayAsync(server.BaseUrl + "/ping");
            while (!t.IsCompleted) Thread.SpinWait(50);
            server.Requests.Clear();
        });
        var same = new System.Net.Http.HttpClient(new System.Net.Http.SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
        }) { Timeout = Timeout.InfiniteTimeSpan };
        Time("plain async, same handler, GET /ping", 5000, () =>
        {
            var t = same.GetByteArrayAsync(server.BaseUrl + "/ping");
            while (!t.IsCompleted) Thread.SpinWait(50);
            server.Requests.Clear();
        });
        Time("plain async, headers-read + stream", 5000, () =>
        {
            var t = Streamed(same, server.BaseUrl + "/ping");
            while (!t.IsCompleted) Thread.SpinWait(50);
            server.Requests.Clear();
        });
        Time("stand-in alone, GET /ping (again)", 5000, () =>
        {
            var flag = new Flag();
            manager.orvRequestTextHttp(envelope, flag, null, null);
            while (!flag.Done) Thread.SpinWait(50);
            server.Requests.Clear();
        });
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
