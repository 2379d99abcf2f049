/*
 * Checks the system session browser and the web view browser through IBrowser, with
 * FakeSessionPlugin in place of the native side. InstallPlugin sets the static NativePlugin of the
 * chosen session class and switches the platform to iOS, since the native path needs both. A test
 * then starts a wait, ends it through CompleteLast or a cancellation token, and reads the
 * plug-in's ordered call list. Completions come from another thread, so results are awaited by
 * pumping the host. Dispose clears both static plug-ins.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ORV.OAuth.Browser;

namespace Login.Tests;

/// <summary>The two iOS session browsers: off iOS as the platform without the native session, on iOS over a fake plug-in.</summary>
public sealed class IosSessionBrowserTests : LoginTestBase
{
    public IosSessionBrowserTests(DevServerFixture fixture) : base(fixture) { }

    public override void Dispose()
    {
        // The plug-ins are static, so one left in place would be seen by tests that expect none.
        ASWebAuthenticationSession.NativePlugin = null;
        WKWebViewAuthenticationSession.NativePlugin = null;
        base.Dispose();
    }

    /// <summary>The native plug-in of an iOS build: records its calls; the test completes sessions as the user would.</summary>
    private sealed class FakeSessionPlugin : IAuthenticationSessionPlugin
    {
        /// <summary>
        /// Incremented before use, so the first handle is 101. The later test of unknown sessions
        /// uses 987654, which stays clear of these numbers.
        /// </summary>
        private long mNext = 100;
        /// <summary>
        /// The calls in the order they were made, which the tests compare; it also serves as the
        /// lock for both dictionaries.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Entries stay after Dispose, so a test can complete a session that has already been
        /// disposed.
        /// </summary>
        public readonly Dictionary<IntPtr, AuthenticationSessionCompleted> Completions = new();
        public readonly Dictionary<IntPtr, bool> Ephemeral = new();
        /// <summary>
        /// When false, the native side refuses to start the session, though Init has already handed
        /// out a handle.
        /// </summary>
        public bool Starts = true;

        public IntPtr Init(string url, string callbackUrlScheme, AuthenticationSessionCompleted completion)
        {
            var handle = new IntPtr(Interlocked.Increment(ref mNext));
            lock (Calls) { Calls.Add("init " + url + " " + callbackUrlScheme); Completions[handle] = completion; }
            return handle;
        }

        public bool Start(IntPtr session) { lock (Calls) Calls.Add("start " + session); return Starts; }
        public void Cancel(IntPtr session) { lock (Calls) Calls.Add("cancel " + session); }
        public void Dispose(IntPtr session) { lock (Calls) Calls.Add("dispose " + session); }
        public bool GetPrefersEphemeralWebBrowserSession(IntPtr session) { lock (Calls) return Ephemeral.GetValueOrDefault(session); }
        public void SetPrefersEphemeralWebBrowserSession(IntPtr session, bool enable) { lock (Calls) { Calls.Add("ephemeral " + enable); Ephemeral[session] = enable; } }

        /// <summary>The native side finishing the last session, from its own thread.</summary>
        public void CompleteLast(string callbackUrl, int code, string message)
        {
            KeyValuePair<IntPtr, AuthenticationSessionCompleted> last;
            // Takes the newest session: nothing is removed from the dictionary, so it enumerates
            // in the order of insertion.
            lock (Calls) last = new List<KeyValuePair<IntPtr, AuthenticationSessionCompleted>>(Completions)[^1];
            // The callback runs outside the lock, because it may lead to plug-in calls, such as
            // Dispose, that take the same lock from another thread. Join makes sure it has
            // returned before the test goes on.
            var worker = new Thread(() => last.Value(last.Key, callbackUrl, code, message));
            worker.Start();
            worker.Join();
        }

        public string LastHandle { get { lock (Calls) return new List<IntPtr>(Completions.Keys)[^1].ToString(); } }
    }

    /// <summary>
    /// Any kind other than "system" gives the web view browser; InstallPlugin splits the same way,
    /// so both have to be given the same string.
    /// </summary>
    private static IBrowser Browser(string kind) => kind == "system" ? new ASWebAuthenticationSessionBrowser() : new WKWebViewAuthenticationSessionBrowser();

    private static FakeSessionPlugin InstallPlugin(string kind)
    {
        var plugin = new FakeSessionPlugin();
        if (kind == "system") ASWebAuthenticationSession.NativePlugin = plugin;
        else WKWebViewAuthenticationSession.NativePlugin = plugin;
        // An installed plug-in is used on iOS only, so without this line the browsers would behave
        // as if there were none.
        Application.Platform = RuntimePlatform.IPhonePlayer;
        return plugin;
    }

    /// <summary>
    /// Pumps instead of blocking, since the host has to keep stepping for the task to finish.
    /// GetAwaiter().GetResult() rethrows the original exception rather than an AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 15), "the browser did not answer");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The rows cover a missing plug-in on three platforms, iOS among them, and a plug-in present
    /// on the wrong platform: platform and plug-in are both required.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void Without_the_native_session_the_system_browser_cannot_start_and_the_web_view_is_not_supported(RuntimePlatform platform, bool pluginInstalled)
    {
        // A plug-in installed on a platform other than iOS is never called.
        var plugin = new FakeSessionPlugin();
        if (pluginInstalled) { ASWebAuthenticationSession.NativePlugin = plugin; WKWebViewAuthenticationSession.NativePlugin = plugin; }
        Application.Platform = platform;

        var result = Await(new ASWebAuthenticationSessionBrowser { prefersEphemeralWebBrowserSession = true }
            .StartAsync("https://login.example/authorize", "orvgame://login", 0, "orvgame", CancellationToken.None));
        // The system browser reports the failure as a result, while the web view below ends in a
        // faulted task. A caller has to handle both forms.
        Assert.Equal((BrowserStatus.UnknownError, "", "Browser could not be started."), (result.status, result.redirectUrl, result.error));

        var web = new WKWebViewAuthenticationSessionBrowser().StartAsync("https://login.example/authorize", "orvgame://login", 0, "orvgame", CancellationToken.None);
        Assert.True(PumpUntil(() => web.IsCompleted));
        Assert.Equal("Only iOS platform is supported.", Assert.IsType<NotImplementedException>(web.Exception?.InnerException).Message);
        Assert.Empty(plugin.Calls);

        using var inert = new ASWebAuthenticationSession("https://login.example/", "orvgame", (_, _) => { });
        inert.prefersEphemeralWebBrowserSession = true;
        // Without a native session the setter has no effect and the getter gives false; Start
        // gives false and Cancel does nothing that throws.
        Assert.False(inert.prefersEphemeralWebBrowserSession);
        Assert.False(inert.Start());
        inert.Cancel();
    }

    [Theory]
    [InlineData("system", "", "orvgame://login")]
    [InlineData("system", "https://login.example/authorize", "")]
    [InlineData("web view", "", "orvgame://login")]
    [InlineData("web view", "https://login.example/authorize", "")]
    public void A_missing_login_or_redirect_address_is_refused_by_name(string kind, string loginUrl, string redirectUrl)
    {
        var plugin = InstallPlugin(kind);
        var start = Browser(kind).StartAsync(loginUrl, redirectUrl, 0, "", CancellationToken.None);
        // Checked without pumping: the arguments are refused before StartAsync returns, and as a
        // faulted task rather than a direct throw.
        Assert.True(start.IsFaulted);
        // The parameter name tells which address was empty: an empty loginUrl is named "loginUrl",
        // otherwise it is "redirectUrl".
        Assert.Equal(loginUrl.Length == 0 ? "loginUrl" : "redirectUrl", Assert.IsType<ArgumentNullException>(start.Exception!.InnerException).ParamName);
        Assert.Empty(plugin.Calls);
    }

    /// <summary>
    /// Code 0 maps to success and 1 to a cancel by the user; 2 and 3 both end as an unknown error.
    /// The message is passed on unchanged in each case.
    /// </summary>
    public static TheoryData<string, int, BrowserStatus, string> Completions => new()
    {
        { "system", 0, BrowserStatus.Success, "" },
        { "system", 1, BrowserStatus.UserCanceled, "user closed the sheet" },
        { "system", 3, BrowserStatus.UnknownError, "no window to present from" },
        { "web view", 0, BrowserStatus.Success, "" },
        { "web view", 1, BrowserStatus.UserCanceled, "user closed the view" },
        { "web view", 2, BrowserStatus.UnknownError, "page failed" },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void On_ios_the_native_completion_ends_the_wait_and_the_session_is_disposed_first(string kind, int code, BrowserStatus expected, string message)
    {
        var plugin = InstallPlugin(kind);
        var browser = Browser(kind);
        if (browser is ASWebAuthenticationSessionBrowser system) system.prefersEphemeralWebBrowserSession = true;
        var wait = browser.StartAsync("https://login.example/authorize?state=s1", "orvgame://login/callback", 4321, "orvgame", CancellationToken.None);
        // Stepping the host must not end the wait by itself; only the native completion may.
        Host.Step(2, 0.1);
        Assert.False(wait.IsCompleted);
        string handle = plugin.LastHandle;
        // Only the redirect's scheme goes to the native session, never its path.
        var expectedCalls = new List<string> { "init https://login.example/authorize?state=s1 orvgame" };
        // The preference is set on the system browser only, and it has to reach the session before
        // the start call.
        if (kind == "system") expectedCalls.Add("ephemeral True");
        expectedCalls.Add("start " + handle);
        // Compares the whole list, so an extra call or a changed order also fails. The port 4321
        // appears in none of the calls.
        lock (plugin.Calls) Assert.Equal(expectedCalls, plugin.Calls);

        plugin.CompleteLast("orvgame://login/callback?code=c9&state=s1", code, message);
        var result = Await(wait);
        // The redirect address is handed on for failures as well as for success, so the status has
        // to be checked before the address is used.
        Assert.Equal((expected, "orvgame://login/callback?code=c9&state=s1", message), (result.status, result.redirectUrl, result.error));
        // By the time the result can be read, disposing the native session is already the last
        // recorded call.
        lock (plugin.Calls) Assert.Equal("dispose " + handle, plugin.Calls[^1]);

        // The plug-in completing the disposed session again reaches nobody.
        plugin.CompleteLast("orvgame://late", 0, "");
        // A handle that belongs to no session has to be ignored without throwing, whichever class
        // receives it.
        ASWebAuthenticationSession.OnAuthenticationSessionCompleted(new IntPtr(987654), "orvgame://unknown", 0, "");
        WKWebViewAuthenticationSession.OnAuthenticationSessionCompleted(new IntPtr(987654), "orvgame://unknown", 0, "");
        Assert.Equal("orvgame://login/callback?code=c9&state=s1", Await(wait).redirectUrl);
    }

    [Theory]
    [InlineData("system")]
    [InlineData("web view")]
    public void On_ios_a_cancelled_wait_cancels_and_disposes_the_native_session(string kind)
    {
        var plugin = InstallPlugin(kind);
        using var cancel = new CancellationTokenSource();
        var wait = Browser(kind).StartAsync("https://login.example/authorize", "orvgame://login", 0, "orvgame", cancel.Token);
        // The handle is read without pumping, so StartAsync has to create the native session
        // before it returns.
        string handle = plugin.LastHandle;
        cancel.Cancel();
        Assert.True(PumpUntil(() => wait.IsCompleted));
        Assert.True(wait.IsCanceled);
        // Looks at the last two calls only, as init and start come before them. The order matters:
        // the session is cancelled while its handle is still valid and then disposed.
        lock (plugin.Calls) Assert.Equal(new[] { "cancel " + handle, "dispose " + handle }, plugin.Calls.GetRange(plugin.Calls.Count - 2, 2));
    }

    [Fact]
    public void On_ios_a_session_that_does_not_start_answers_unknown_error()
    {
        var plugin = InstallPlugin("system");
        plugin.Starts = false;
        // A redirect address that consists of the scheme and a colon is enough to get past the
        // argument check, even with an empty urlScheme.
        var result = Await(new ASWebAuthenticationSessionBrowser().StartAsync("https://login.example/authorize", "orvgame:", 0, "", CancellationToken.None));
        Assert.Equal((BrowserStatus.UnknownError, "Browser could not be started."), (result.status, result.error));
        // The handle from Init is released even though the session never ran.
        lock (plugin.Calls) Assert.StartsWith("dispose ", plugin.Calls[^1]);
    }
}
