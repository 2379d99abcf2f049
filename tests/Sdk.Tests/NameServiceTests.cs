/*
 * Checks how the SDK finds its service addresses: Names.SharedInstance.Init asks the name
 * service's batchlocate endpoint, stores the answer and serves it through GetServerUrl. The tests
 * follow that path through cached starts, refresh by time to live, repeated failures with the
 * switch to a derived address, and malformed answers. Callbacks for network answers arrive while
 * PumpUntil runs the engine, and Server.Faults makes the development server fail on demand. A test
 * gets its own engine folders, and restarting the engine with the same options keeps what was
 * stored there.
 */
using System.Collections.Generic;
using System.Linq;
using DevServer;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class NameServiceTests : SdkTestBase
{
    // A folder of the test's own, so a restarted engine finds the answer the first run stored.
    private static readonly string sFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sdk-names-" + System.Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept so that RestartEngine can reuse the same paths and Dispose can find the folder to
    /// delete.
    /// </summary>
    private readonly Engine.EngineOptions mOptions;

    /// <summary>
    /// The options are needed both by the base constructor and by mOptions, so they are made once
    /// here and handed to the private constructor.
    /// </summary>
    public NameServiceTests(DevServerFixture fixture) : this(fixture, RunFolder()) { }

    private NameServiceTests(DevServerFixture fixture, Engine.EngineOptions options) : base(fixture, options) => mOptions = options;

    private static Engine.EngineOptions RunFolder()
    {
        // sFolder is shared by the tests of a run, while xUnit creates a new instance for each
        // test, so the extra id keeps one test's stored answer from reaching another.
        string folder = System.IO.Path.Combine(sFolder, System.Guid.NewGuid().ToString("N"));
        return DefaultOptions() with
        {
            PersistentDataPath = System.IO.Path.Combine(folder, "p"),
            PackagedDataPath = System.IO.Path.Combine(folder, "k"),
            TemporaryCachePath = System.IO.Path.Combine(folder, "c"),
        };
    }

    public override void Dispose()
    {
        // The base class tears down first, so the folder is not deleted underneath a running
        // engine.
        base.Dispose();
        // The parent of "p" is this test's folder with all three paths in it. A file still in use
        // must not fail a finished test, so an IOException is ignored; other exceptions still
        // surface.
        try { System.IO.Directory.Delete(System.IO.Path.GetDirectoryName(mOptions.PersistentDataPath)!, true); }
        catch (System.IO.IOException) { }
    }

    [Fact]
    public void Cached_answer_reports_at_once_while_a_fresh_lookup_still_goes_out()
    {
        ResolveNames();
        Assert.Single(Server.Requests.ForPath("/name/batchlocate"));
        // The restart loses what was held in memory, and the same options let the new engine find
        // the stored answer.
        RestartEngine(mOptions);

        int calls = 0;
        string? message = null;
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, m) => { calls++; message = m; Assert.True(s); }, NameAddress);
        // Nothing has been pumped since Init, so the callback ran inside the call, from the cache.
        Assert.Equal(1, calls);
        Assert.Contains("Names init finished with cached data.", message);
        Assert.Equal(Server.BaseUrl + "/gateway", Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay));

        // Two requests in total: one from the first run and the fresh one sent despite the cached
        // answer.
        Assert.True(PumpUntil(() => Server.Requests.ForPath("/name/batchlocate").Count == 2));
        // Gives the fresh answer time to arrive; it must not call the callback a second time.
        Host.Step(3, 0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_cached_answer_from_another_name_service_address_is_not_used()
    {
        ResolveNames();
        RestartEngine(mOptions);

        // The next start points at another server (a new port of the development server, another environment's service).
        int calls = 0;
        bool? ok = null;
        Host.Clock.Advance(0.2);
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, _) => { calls++; ok = s; }, "http://127.0.0.1:1/name");
        // A stored answer would have reported inside Init, as in the test above. Zero calls and an
        // empty address show that it was passed over, and the lookup at port 1, where nothing is
        // expected to listen, then fails.
        Assert.Equal(0, calls);
        Assert.Equal("", Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay));
        Assert.True(PumpUntil(() => ok != null));
        Assert.False(ok);
    }

    [Theory]
    [InlineData(Names.Env.gold)]
    [InlineData(Names.Env.beta)]
    [InlineData(Names.Env.dev)]
    public void Without_the_setting_there_is_no_derived_address_and_the_configured_one_is_kept(Names.Env env)
    {
        SdkSettings.ProductionNameDomain = "";
        // A blank is treated like an empty setting. Gold and beta derive their address from the
        // production domain, dev from the development address, so both are cleared.
        SdkSettings.DevelopmentNameAddress = " ";
        Assert.Equal("", Names.GenerateNameServerAddrInClient("g1", env));

        Server.Faults.Set("/name/batchlocate", Fault.Status(500));
        // Seven failures go past the five after which a lookup would move to the derived address.
        // As there is none, all seven requests must reach the configured one.
        for (int i = 0; i < 7; i++)
        {
            bool? ok = null;
            // Moves past the 0.1 s within which a repeated call for the same address is refused.
            Host.Clock.Advance(0.2);
            Names.SharedInstance.Init("g1", "1.0", env, (s, _) => ok = s, false, NameAddress);
            Assert.True(PumpUntil(() => ok != null));
            Assert.False(ok);
        }
        Assert.Equal(7, Server.Requests.ForPath("/name/batchlocate").Count);
    }

    [Fact]
    public void Answer_is_refreshed_after_its_time_to_live()
    {
        Dev.NameTtl = 2;
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        ResolveNames();
        Assert.Equal(2, Names.SharedInstance.refreshNameTime);
        // No second Init is called: the repeat comes from the SDK itself once the two seconds from
        // the answer have run out.
        Assert.True(PumpUntil(() => Server.Requests.ForPath("/name/batchlocate").Count >= 2));
    }

    [Fact]
    public void Five_failed_lookups_switch_to_the_derived_address_until_a_good_answer()
    {
        Server.Faults.Set("/name/batchlocate", Fault.Status(500));
        for (int i = 0; i < 5; i++)
        {
            bool? ok = null;
            Host.Clock.Advance(0.2);
            Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, _) => ok = s, false, NameAddress);
            Assert.True(PumpUntil(() => ok != null));
            Assert.False(ok);
        }
        // The first five attempts all stay on the given address; only the sixth, below, is sent to
        // the derived one.
        Assert.Empty(Server.Requests.ForPath("/fallback"));

        bool? last = null;
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, _) => last = s, false, NameAddress);
        Assert.True(PumpUntil(() => last != null));
        Assert.True(last);
        Assert.Single(Server.Requests.ForPath("/fallback/orv/name/batchlocate"));
        // A good answer sets the count back to zero, so five new failures are needed before the
        // next switch.
        Assert.Equal(0, Names.SharedInstance.currentRetryCount);
    }

    [Fact]
    public void Same_name_server_address_within_100_ms_is_refused()
    {
        var results = new List<string?>();
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, m) => results.Add(m), false, NameAddress);
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, m) => results.Add(m), false, NameAddress);
        // The refusal is reported inside the second call, before any pumping.
        Assert.Contains("error : less than 0.1s since the last request", results);
        // Exactly 0.1 s is enough. The three callbacks are then one refusal and two answers, which
        // is why only two requests were sent.
        Host.Clock.Advance(0.1);
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, m) => results.Add(m), false, NameAddress);
        Assert.True(PumpUntil(() => results.Count == 3));
        Assert.Equal(2, Server.Requests.ForPath("/name/batchlocate").Count);
    }

    /// <summary>
    /// An answer counts as parsed when "servers" is present, even as a list or a text. A missing
    /// "servers", a top-level array or a lone surrogate in a key fails.
    /// </summary>
    [Theory]
    [InlineData("{\"servers\":[1,2]}", true)]
    [InlineData("{\"servers\":\"x\"}", true)]
    [InlineData("{\"ttl\":0}", false)]
    [InlineData("[1]", false)]
    [InlineData("{\"servers\":{\"\\uDC00\":1}}", false)]
    public void Answers_without_a_service_object_know_no_service(string answer, bool parsed)
    {
        Assert.Equal(parsed, Names.SharedInstance.ParsingInitCallback(answer));
        Assert.Equal("", Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay));
        // The refresh time keeps its 1800, so the ttl of 0 was not taken over.
        Assert.Equal(1800, Names.SharedInstance.refreshNameTime);
    }

    [Theory]
    [InlineData("https", "example.org", "443", "/p", true, "https://example.org/p")]
    [InlineData("https", "example.org", "80", "", true, "https://example.org:80")]
    [InlineData("http", "example.org", "80", "", false, "http://example.org:80")]
    [InlineData("http", "127.0.0.1", "81", "", true, "http://127.0.0.1:81")]
    [InlineData("ftp", "example.org", "", "", false, "ftp://example.org")]
    [InlineData("https", "", "", "", false, "https://")]
    public void Endpoints_need_https_and_a_host(string schema, string host, string port, string path, bool valid, string url)
    {
        var model = new Names.ServersNameModel { schema = schema, host = host, https_port = port, path = path };
        Assert.Equal(valid, model.IsValid());
        Assert.Equal(url, model.GetURL());
    }

    [Fact]
    public void Service_whose_endpoints_are_all_invalid_has_no_address()
    {
        var endpoint = new Dictionary<string, object?>();
        // All three endpoint sets are filled, because a missing key would fail the parse itself.
        // Plain http to a host that is not loopback makes each of them invalid.
        foreach (var suffix in new[] { "", "2", "3" })
        {
            endpoint["host" + suffix] = "evil.example";
            endpoint["https_port" + suffix] = "80";
            endpoint["port" + suffix] = "80";
            endpoint["path" + suffix] = "";
            endpoint["schema" + suffix] = "http";
        }
        string answer = MiniJSON.Serialize(new Dictionary<string, object?> { ["servers"] = new Dictionary<string, object?> { ["gateway2"] = endpoint } });
        Assert.True(Names.SharedInstance.ParsingInitCallback(answer));
        Assert.Equal("", Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay));
    }

    [Fact]
    public void Incomplete_service_entry_fails_the_parse_but_keeps_earlier_services()
    {
        Server.Faults.Set("/name/batchlocate", Fault.Missing("servers.collector.host3"));
        bool? ok = null;
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, _) => ok = s, false, NameAddress);
        Assert.True(PumpUntil(() => ok != null));
        Assert.False(ok);
        // Services read before the incomplete entry keep their addresses even though the lookup
        // reports failure.
        Assert.NotEqual("", Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay));
        Assert.Equal("", Names.SharedInstance.GetServerUrl(Names.ServerName.Collector));
    }

    [Fact]
    public void Derived_address_follows_the_environment()
    {
        SdkSettings.ProductionNameDomain = "names.example";
        string gold = Names.GenerateNameServerAddrInClient("My_Game-1", Names.Env.gold);
        // For gold the game id becomes a 16-character label of digits and lower-case letters, so
        // the capitals, underscore and hyphen of My_Game-1 do not reach the host name. Beta adds a
        // label of its own, and dev uses the configured address whatever the id.
        Assert.Matches("^https://[0-9a-z]{16}\\.names\\.example/orv/name$", gold);
        Assert.EndsWith(".beta.names.example/orv/name", Names.GenerateNameServerAddrInClient("My_Game-1", Names.Env.beta));
        Assert.Equal(Server.BaseUrl + "/fallback/orv/name", Names.GenerateNameServerAddrInClient("g", Names.Env.dev));
        Assert.Equal("", Names.GenerateNameServerAddrInClient(" ", Names.Env.gold));
    }

    [Fact]
    public void Switches_configure_logging_and_answer_cached_values()
    {
        Dev.Switches["enable_collectlog"] = "TRUE";
        Dev.Switches["enable_sdkstats"] = "true";
        // A value of the wrong type must not keep the other switches from being applied.
        Dev.Switches["enable_upload_logcache"] = "not an object";
        bool? ok = null;
        Names.SharedInstance.GetSDKSwitch("g1", "1.0", Names.Env.dev, (s, _) => ok = s, NameAddress);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(LogUtil.GetCollectLogEnable());
        Assert.True(OrvSwitch.GetSwitch("enable_sdkstats", false));
        // An unknown switch answers with the default the caller passed.
        Assert.False(OrvSwitch.GetSwitch("absent", false));
        Assert.True(OrvSwitch.GetSwitch("absent", true));
        var request = Assert.Single(Server.Requests.ForPath("/name/sdkswitch"));
        Assert.Contains("sdk_version=5.6.19-1", request.Query);
        Assert.Contains("os=Windows", request.Query);

        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sdkstats"] = "false", ["enable_log"] = true });
        // Still true after an update that says "false": the value already held wins over the later
        // one.
        Assert.True(OrvSwitch.GetSwitch("enable_sdkstats", false));
    }
}
