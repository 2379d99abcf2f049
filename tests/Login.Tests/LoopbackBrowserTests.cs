using System;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using ORV.OAuth.Browser;
using ORV.OAuth.Utils;

namespace Login.Tests;

public sealed class LoopbackBrowserTests : LoginTestBase
{
    public LoopbackBrowserTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The whole page is compared as text, so a change in spacing or script fails the test. The
    /// scheme occurs twice, in the refresh tag and in the link.
    /// </summary>
    private const string ExpectedPage =
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta http-equiv=\"refresh\" content=\"0;url=orvgame://done\">" +
        "<script>" +
        "function openAppAndClose(){setTimeout(function(){if(window.close){window.close();}else{alert('This window can only be closed manually.');}},1000);}" +
        "function closeTab(){setTimeout(function(){if(window.close){window.close();}else{alert('Please close this tab manually.');}},500);}" +
        "</script></head>" +
        "<body onload=\"openAppAndClose()\"><b>Login successful.</b>" +
        "<p>Redirecting to the app automatically. If not redirected, click <a href=\"orvgame://done\" onclick=\"closeTab()\">here</a>.</p>" +
        "<p>This window can be closed manually.</p></body></html>";

    [Fact]
    public void Answer_page_inserts_the_scheme_verbatim()
    {
        Assert.Equal(ExpectedPage, StandaloneBrowser.GenerateResponseHtml("orvgame://done"));
        Assert.Contains("content=\"0;url=\">", StandaloneBrowser.GenerateResponseHtml(""));
        Assert.Equal("http://localhost:1/", StandaloneBrowser.AddForwardSlashIfNecessary("http://localhost:1"));
        Assert.Equal("http://localhost:1/", StandaloneBrowser.AddForwardSlashIfNecessary("http://localhost:1/"));
    }

    /// <summary>
    /// The accepted rows show a bare name, a name with digits, dots, plus and minus, and a full
    /// URL. Refused are a leading digit, quotes, spaces, a backslash, a control character and empty
    /// text, as the value is inserted into HTML unescaped.
    /// </summary>
    [Theory]
    [InlineData("orvgame", true)]
    [InlineData("orv.game+x-1://login/path", true)]
    [InlineData("com.orv.test:/oauth", true)]
    [InlineData("1game://x", false)]
    [InlineData("orv\"><script>", false)]
    [InlineData("orv://a b", false)]
    [InlineData("orv://a'b", false)]
    [InlineData("orv://a\\b", false)]
    [InlineData("orv://a\u0007", false)]
    [InlineData("", false)]
    public void Only_a_plain_url_scheme_may_go_into_the_page(string scheme, bool safe) =>
        Assert.Equal(safe, StandaloneBrowser.IsSafeUrlScheme(scheme));

    /// <summary>
    /// Call it only once the task has completed, as it would otherwise block the thread that pumps
    /// the engine. It rethrows the original exception rather than an AggregateException.
    /// </summary>
    private static T Finished<T>(Task<T> task) => task.GetAwaiter().GetResult();

    [Theory]
    [InlineData("/")]
    [InlineData("/a/longer/path?code=c1&state=s_1")]
    [InlineData("/?x=1")]
    public void The_first_request_on_any_path_ends_the_wait_with_its_full_url(string path)
    {
        int port = FreeLoopbackPort.Next();
        var pages = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The request runs on a pool thread, so the opener returns at once and does not hold up
        // the listener that has to answer it.
        Engine.Application.UrlOpener = _ => Task.Run(async () =>
        {
            using var client = new HttpClient();
            pages.Enqueue(await client.GetStringAsync("http://localhost:" + port + path));
        });
        var wait = new StandaloneBrowser().StartAsync("https://login.example.test/", "", port, "bad scheme\"", CancellationToken.None);
        // Both conditions are needed, because the wait can end before the client has finished
        // reading the page.
        Assert.True(PumpUntil(() => wait.IsCompleted && !pages.IsEmpty));
        var result = Finished(wait);
        Assert.Equal((BrowserStatus.Success, "http://localhost:" + port + path), (result.status, result.redirectUrl));
        // The unsafe scheme was replaced by the empty text.
        Assert.Contains("content=\"0;url=\">", Assert.Single(pages));
        Assert.True(FreeLoopbackPort.CanBind(port), "the listener still holds the port");
    }

    [Fact]
    public void Cancelling_before_a_request_ends_with_a_cancellation_and_frees_the_port()
    {
        int port = FreeLoopbackPort.Next();
        // No request is ever sent, so only the cancellation can end the wait.
        Engine.Application.UrlOpener = _ => { };
        using var cancel = new CancellationTokenSource();
        var wait = new StandaloneBrowser().StartAsync("https://login.example.test/", "", port, "", cancel.Token);
        // Checked without any pumping, which shows that the port is already bound when StartAsync
        // returns its task.
        Assert.False(FreeLoopbackPort.CanBind(port));
        cancel.Cancel();
        Assert.True(PumpUntil(() => wait.IsCompleted));
        // The task itself is cancelled; it does not complete with a BrowserResult that reports the
        // cancel.
        Assert.True(wait.IsCanceled);
        Assert.True(FreeLoopbackPort.CanBind(port));
    }

    [Fact]
    public void A_taken_port_fails_the_start_without_opening_the_browser()
    {
        int port = FreeLoopbackPort.Next();
        var holder = new TcpListener(IPAddress.Loopback, port);
        // Holding the port here makes the browser's own bind fail.
        holder.Start();
        try
        {
            bool opened = false;
            Engine.Application.UrlOpener = _ => opened = true;
            var start = new StandaloneBrowser().StartAsync("https://login.example.test/", "", port, "", CancellationToken.None);
            Assert.True(PumpUntil(() => start.IsCompleted));
            // The bind error is delivered through the task, not thrown by the StartAsync call,
            // hence the look at InnerException.
            Assert.IsType<SocketException>(start.Exception?.InnerException);
            Assert.False(opened);
        }
        finally
        {
            holder.Stop();
        }
    }
}
