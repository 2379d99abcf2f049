/*
 * Checks that asset paths and text keys handed to UIAssetNetHandler are posted over real sockets
 * to a local dev server and recorded in its QA sink. A test starts the server, then a headless
 * host, calls Init with a port offset and uploads; WaitForPosts then steps frames until InFlight
 * is back to zero. The handler keeps its reporter, port and in-flight count in static members, so
 * it is reset before and after each test, and the assembly attribute keeps tests from running side
 * by side.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using DevServer.Qa;
using Engine;
using QEL.AssetsCleanTool;
using Tests.Shared;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace QaTools.Tests;

public class UIAssetNetHandlerTests : IDisposable
{
    public UIAssetNetHandlerTests()
    {
        Engine.Debug.DefaultLogHandler.WriteToStandardOutput = false;
        UIAssetNetHandler.Reset();
    }

    public void Dispose() => UIAssetNetHandler.Reset();

    /// <summary>Runs frames until every post has completed on the main thread; the posts themselves travel on real sockets.</summary>
    private static void WaitForPosts(HeadlessHost host) =>
        Until.Progress("the posts' ends", () => UIAssetNetHandler.InFlight == 0, () => UIAssetNetHandler.InFlight + " in flight", step: () => host.Step());

    private static int PortOf(string url) => new Uri(url).Port;

    [Fact]
    public void Before_Init_there_is_no_reporter_and_Init_puts_the_port_at_game_code_plus_7000()
    {
        Assert.Null(UIAssetNetHandler.I);
        Assert.Equal("http://127.0.0.1:0/engine/upload", UIAssetNetHandler.QA_URL);
        // The second argument is an offset and not a port: 101 + 7000 gives the 7101 seen in the
        // URLs below.
        UIAssetNetHandler.Init(true, 101);
        Assert.NotNull(UIAssetNetHandler.I);
        Assert.Equal(7101, UIAssetNetHandler.PortNumber);
        Assert.Equal("http://127.0.0.1:7101/engine/upload/asset", UIAssetNetHandler.QA_ASSET_URL);
        Assert.Equal("http://127.0.0.1:7101/engine/upload/i18", UIAssetNetHandler.QA_I18_URL);
        UIAssetNetHandler.Init(false, 101);
        Assert.Null(UIAssetNetHandler.I);
    }

    [Fact]
    public async Task Reports_of_both_kinds_reach_the_sink_with_their_fields()
    {
        await using var server = await DevServerHost.StartAsync();
        using (var host = HeadlessHost.Start(new EngineOptions { Version = "3.4.5" }))
        {
            // Init adds 7000, so 7000 is taken off here to arrive at the server's own port. The
            // offset may be negative: a server on port 5000 needs -2000.
            UIAssetNetHandler.Init(true, PortOf(server.BaseUrl) - 7000);
            UIAssetNetHandler.I!.UploadAsset("UI/Login/Logo.png");
            // Empty names are dropped without a post, which is why four calls leave two reports
            // below.
            UIAssetNetHandler.I!.UploadAsset("");
            UIAssetNetHandler.I!.UploadI18TextKey("Text_Confirm");
            UIAssetNetHandler.I!.UploadI18TextKey("");
            WaitForPosts(host);
        }
        var reports = QaSinkState.Of(server.Context).Reports;
        Assert.Equal(2, reports.Count);
        Assert.Contains(new QaReport(QaSinkState.AssetKind, "UI/Login/Logo.png", "3.4.5"), reports);
        // An asset report carries the application version, while a text key report leaves it null.
        Assert.Contains(new QaReport(QaSinkState.TextKeyKind, "Text_Confirm", null), reports);
        // Neither the empty names nor the finished posts have switched the reporter off.
        Assert.NotNull(UIAssetNetHandler.I);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_first_failed_post_switches_the_reporter_off_for_both_kinds(bool serverError)
    {
        await using var server = await DevServerHost.StartAsync();
        // The callback can be raised on a thread other than the test's, hence a concurrent queue.
        var errors = new ConcurrentQueue<string>();
        LogCallback listener = (text, _, type) => { if (type == LogType.Error) errors.Enqueue(text); };
        Engine.Debug.MessageReceivedThreaded += listener;
        try
        {
            using var host = HeadlessHost.Start();
            int port = PortOf(server.BaseUrl);
            // Two ways to fail: the server answers 500 for paths under the upload prefix, or
            // nothing listens on the port and the connection itself fails.
            if (serverError) server.Faults.Set("/engine/upload", Fault.Status(500));
            else port = ClosedPort();
            UIAssetNetHandler.Init(true, port - 7000);
            var reporter = UIAssetNetHandler.I!;
            reporter.UploadAsset("a.png");
            WaitForPosts(host);

            Assert.Null(UIAssetNetHandler.I);
            var error = Assert.Single(errors);
            Assert.StartsWith("upload asset failed: ", error);
            // The HTTP case has a fixed status line to compare; a failed connection is checked by
            // its prefix alone.
            if (serverError) Assert.Equal("upload asset failed: HTTP/1.1 500 Internal Server Error", error);

            // Nothing more is sent, not even through a reference kept from before.
            server.Faults.Clear();
            // The faults are cleared first, so a post that still went out would succeed and show
            // up in the sink at the end. InFlight is read without stepping a frame, which proves
            // that the calls start nothing.
            reporter.UploadI18TextKey("Text_Later");
            reporter.UploadAsset("b.png");
            Assert.Equal(0, UIAssetNetHandler.InFlight);
        }
        finally
        {
            // The event is static, so a listener left behind would go on collecting errors from
            // later tests.
            Engine.Debug.MessageReceivedThreaded -= listener;
        }
        Assert.Empty(QaSinkState.Of(server.Context).Reports);
    }

    [Fact]
    public async Task The_sink_also_answers_on_its_own_port_beside_the_main_one()
    {
        // The port has to be known before the server starts, because it is passed in with the
        // options.
        int qaPort = ClosedPort();
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { QaSinkPort = qaPort });
        Assert.NotEqual(qaPort, PortOf(server.BaseUrl));
        using (var host = HeadlessHost.Start())
        {
            UIAssetNetHandler.Init(true, qaPort - 7000);
            UIAssetNetHandler.I!.UploadI18TextKey("Text_Title");
            WaitForPosts(host);
        }
        Assert.Equal(new[] { "Text_Title" }, QaSinkState.Of(server.Context).TextKeys.ToArray());
        Assert.Single(server.Requests.ForPath("/engine/upload/i18"));
    }

    /// <summary>A loopback port nobody listens on (bound, read, released).</summary>
    private static int ClosedPort()
    {
        // Binding to port 0 lets the system choose a free port. The socket is closed on return, so
        // the number is free again but not reserved for the caller.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
