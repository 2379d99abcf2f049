/*
 * Checks two IBrowser implementations without opening a real browser. The constructor replaces
 * Application.UrlOpener, so addresses meant for the system browser land in mOpened. The deep link
 * test starts a wait, raises links through Application.RaiseDeepLink and pumps until the task
 * ends. The cross-platform test fills platformBrowsers with RecordingBrowser fakes, then tells
 * from the returned task and the recorded call which one was used.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ORV.OAuth.Browser;

namespace Login.Tests;

public sealed class AlternativeBrowserTests : LoginTestBase
{
    private readonly List<string> mOpened = new();

    public AlternativeBrowserTests(DevServerFixture fixture) : base(fixture)
    {
        // The lock lets the opener add from whichever thread it is called on.
        Application.UrlOpener = url => { lock (mOpened) mOpened.Add(url); };
    }

    private sealed class RecordingBrowser : IBrowser
    {
        public (string, string, int, string)? Call;

        public Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken)
        {
            Call = (loginUrl, redirectUrl, port, urlScheme);
            // An already failed task with a recognisable message shows that the chosen browser's
            // own failure is passed on to the caller.
            return Task.FromException<BrowserResult>(new InvalidOperationException("listener refused"));
        }
    }

    [Fact]
    public async Task Deep_link_browser_takes_the_next_link_and_then_stops_listening()
    {
        var browser = new DeepLinkBrowser();
        var first = browser.StartAsync("https://login.example/authorize?x=1", "unused://", 1, "unused", CancellationToken.None);
        Assert.Equal("https://login.example/authorize?x=1", Assert.Single(mOpened));
        Assert.False(first.IsCompleted);
        // The redirect address and scheme given to StartAsync differ from this link, yet it
        // completes the wait: the browser takes the next link without comparing them.
        Application.RaiseDeepLink("orvgame://hub?code=c1&state=s1");
        Assert.True(PumpUntil(() => first.IsCompleted));
        var result = await first;
        Assert.Equal((BrowserStatus.Success, "orvgame://hub?code=c1&state=s1"), (result.status, result.redirectUrl));

        // A new wait is cancelled by its token; links before or after it do not complete it.
        using var cancel = new CancellationTokenSource();
        var second = browser.StartAsync("https://login.example/again", "", 0, "", cancel.Token);
        cancel.Cancel();
        Assert.True(PumpUntil(() => second.IsCompleted));
        Assert.True(second.IsCanceled);
        Application.RaiseDeepLink("orvgame://late");
        Assert.Equal("orvgame://hub?code=c1&state=s1", (await first).redirectUrl);
    }

    [Fact]
    public void Cross_platform_browser_hands_the_login_to_the_browser_of_the_running_platform()
    {
        var browser = new CrossPlatformBrowser();
        var none = browser.StartAsync("https://login.example/a", "r", 5, "s", CancellationToken.None);
        // The exception is read without pumping, so StartAsync has to return a task that has
        // already failed.
        Assert.Equal("There is no browser found for '" + Application.Platform + "' platform.", Assert.IsType<NotSupportedException>(none.Exception!.InnerException).Message);

        var other = new RecordingBrowser();
        browser.platformBrowsers[Application.Platform == RuntimePlatform.Android ? RuntimePlatform.IPhonePlayer : RuntimePlatform.Android] = other;
        // A null entry counts as no browser: the answer is the same NotSupportedException as with
        // no entry, even though another platform has one.
        browser.platformBrowsers[Application.Platform] = null;
        Assert.IsType<NotSupportedException>(browser.StartAsync("https://login.example/a", "r", 5, "s", CancellationToken.None).Exception!.InnerException);

        var mine = new RecordingBrowser();
        browser.platformBrowsers[Application.Platform] = mine;
        var failed = browser.StartAsync("https://login.example/a", "http://localhost:5/", 5, "orvgame://", CancellationToken.None);
        Assert.Equal("listener refused", failed.Exception!.InnerException!.Message);
        Assert.Equal(("https://login.example/a", "http://localhost:5/", 5, "orvgame://"), mine.Call);
        Assert.Null(other.Call);
    }
}
