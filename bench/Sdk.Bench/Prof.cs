/*
 * Times single stages of the SDK's request code, then whole round trips, and prints microseconds
 * and bytes per call. A fake Java class registered under the network manager's name either
 * swallows a request or answers it with a fixed reply. Two static switches select that behaviour,
 * so the order of the timings matters: sending alone, then answers on the calling thread, then
 * answers from the pool. The round trips pump the main-thread queue themselves until their
 * callback has run.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Android;
using ORV;
using ORV.Network.Http;

namespace Sdk.Bench;

/// <summary>
/// "--profile": the SDK's own share of a request, without the network: CPU time and allocation per
/// call of each stage, with a network manager that answers at once. Run it with
/// DOTNET_TieredCompilation=0 for optimised code from the first call (the loops are too short for
/// the runtime to finish optimising otherwise).
/// </summary>
public static class Prof
{
    private const string Reply = "{\"success\":true,\"httpCode\":200,\"message\":\"OK\",\"data\":\"cG9uZw==\",\"responseHeaders\":{\"Content-Type\":\"text/plain; charset=utf-8\",\"Date\":\"Sat, 26 Dec 2026 07:00:00 GMT\",\"Server\":\"Kestrel\",\"Content-Length\":\"4\"}}";

    /// <summary>
    /// Runs the action 500 times untimed, then n times under the stopwatch. Milliseconds × 1000 / n
    /// gives microseconds per call, so 50 ms over 20,000 calls prints 2.50 us. The byte figure is
    /// an integer division, so less than one byte per call shows as 0.
    /// </summary>
    private static void Time(string name, int n, Action a)
    {
        for (int i = 0; i < 500; i++) a();
        // This counter covers the current thread only, so whatever a pool thread allocates stays
        // out of the printed figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name,-48} {sw.Elapsed.TotalMilliseconds * 1000 / n,8:F2} us  {alloc / n,8} B (this thread)");
    }

    /// <summary>A network manager that answers at once, on the calling thread or on a pool thread.</summary>
    private sealed class InstantManager : JavaInstance
    {
        public static bool OnPool;
        public static bool Silent;

        public bool orvRequestTextHttp(string? envelope, AndroidJavaProxy? response, AndroidJavaProxy? up, AndroidJavaProxy? down)
        {
            // With Silent set the request is accepted but never answered, which leaves just the
            // sending side in the measurement.
            if (Silent || response == null) return true;
            if (OnPool) ThreadPool.UnsafeQueueUserWorkItem(_ => response.Invoke("onHttpTextResponse", new object?[] { Reply }), null);
            else response.Invoke("onHttpTextResponse", new object?[] { Reply });
            return true;
        }
    }

    private sealed class InstantClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new InstantManager();
    }

    public static void Run()
    {
        var m = OrvHttpManager.Instance;
        JavaRegistry.Register(OrvHttpManager.JavaClassName, new InstantClass());
        OrvThreadMgr.Init();
        byte[] body = System.Text.Encoding.UTF8.GetBytes("{\"k\":\"small body\"}");
        var common = m.InflateCommonHeaders(null);

        Time("InflateCommonHeaders", 20000, () => m.InflateCommonHeaders(null));
        Time("ParseResponse", 20000, () => OrvHttpManager.ParseResponse(Reply));
        InstantManager.Silent = true;
        // Each call gets its own copy of the headers built above, so this figure includes a
        // dictionary copy but not the cost of inflating the headers.
        Time("Request: envelope + send step, no callback", 20000, () =>
            m.Request("http://127.0.0.1:1/ping?orvReqId=x", SDKCore.Method.Get, new Dictionary<string, object?>(common), null, null, null, null));
        Time("OrvRequest: headers, id, envelope, send", 20000, () =>
            m.OrvRequest("http://127.0.0.1:1/ping", SDKCore.Method.Get, null, null, null, null, null, true));
        InstantManager.Silent = false;
        Time("GET, answered on the main thread, pumped", 20000, () => RoundTrip(m, null));
        Time("PUT, answered on the main thread, pumped", 20000, () => RoundTrip(m, body));
        InstantManager.OnPool = true;
        Time("PUT, answered on a pool thread, pumped", 20000, () => RoundTrip(m, body));
        // The same kind of thread hop and pumping with no request around it, to set against the
        // pool-thread PUT above.
        Time("pool hop and pump alone", 20000, () =>
        {
            bool done = false;
            ThreadPool.UnsafeQueueUserWorkItem(_ => OrvThreadMgr.RunInMainThread(() => done = true), null);
            while (!Volatile.Read(ref done)) OrvThreadMgr.FixedUpdate();
        });
    }

    private static void RoundTrip(OrvHttpManager m, byte[]? body)
    {
        // Captured and set by the reply callback. The loop below reads it through Volatile.Read,
        // so every pass takes a fresh value.
        bool done = false;
        var headers = new Dictionary<string, object?>();
        if (body != null) headers["Content-Type"] = "application/json";
        m.OrvRequest("http://127.0.0.1:1/upload/bench", body == null ? SDKCore.Method.Get : SDKCore.Method.Put, headers, body, r => done = true, null, null, true);
        while (!Volatile.Read(ref done)) OrvThreadMgr.FixedUpdate();
    }
}
