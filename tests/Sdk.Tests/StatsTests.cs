/*
 * Covers the request statistics from counting to upload. CacheHelper gathers records in memory and
 * appends them in batches to a file belonging to the running process; UploadHelper sends the files
 * of earlier processes and deletes them; HttpStatsManager wraps request callbacks so that
 * completions are counted. Tests of the first two work on their own cache or on files they create,
 * while the last ones go through the shared HttpStatsManager.Cache. That cache outlives a single
 * test, so those compare against a count taken beforehand.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using ORV;
using ORV.Utils;
using ORV.Utils.NetStats;

namespace Sdk.Tests;

public sealed class StatsTests : SdkTestBase
{
    public StatsTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The file name is a millisecond stamp in plain digits, which the upload tests parse to build
    /// names of older files.
    /// </summary>
    private static string StatsFile => Path.Combine(GlobalUtil.sHttpStatsPath, CacheHelper.CurProcessStatsFileName);

    [Fact]
    public async Task Records_reach_the_file_in_batches_of_ten_and_on_background()
    {
        var cache = new CacheHelper();
        // Nine records stay one short of a batch, so no file may exist yet; the tenth, put below,
        // writes all ten and empties the memory.
        for (int i = 0; i < 9; i++) await Done(cache.Put("https://h.example/p/" + i + "?q=1", "Get", "gateway2", i % 2 == 0, 5));
        Assert.Equal(9, cache.MemoryCount);
        Assert.False(File.Exists(StatsFile));
        await Done(cache.Put("https://h.example/last", "Post", "gateway2", false, 5));
        Assert.Equal(0, cache.MemoryCount);
        var lines = File.ReadAllLines(StatsFile);
        Assert.Equal(10, lines.Length);
        // The path is stored without its query, the success flag becomes a word, and the 5 is the
        // time passed to Put. The line is compared as text, so the order of the members counts
        // too.
        Assert.StartsWith("{\"service\":\"gateway2\",\"host\":\"h.example\",\"method\":\"Get\",\"path\":\"/p/0\",\"sdk_version\":\"v5.6.19-1\",\"result\":\"success\",\"req_unix_milli\":5,", lines[0]);

        // One record is far from a batch of ten; entering the background must write it anyway, as
        // the eleventh line.
        await Done(cache.Put("https://h.example/one", "Get", "gateway2", true, 5));
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, Array.Empty<object?>());
        Assert.True(PumpUntil(() => cache.MemoryCount == 0));
        // Memory is emptied separately from the write reaching the file, so the line count gets
        // its own wait.
        Assert.True(PumpUntil(() => File.ReadAllLines(StatsFile).Length == 11));
    }

    [Fact]
    public async Task A_batch_that_finds_the_disk_full_leaves_no_empty_file_and_stays_in_memory()
    {
        Directory.CreateDirectory(GlobalUtil.sHttpStatsPath);
        // The stats file is made a link to a device that is always full, so opening it works and
        // the write of the batch fails.
        File.CreateSymbolicLink(StatsFile, Resources.Tests.Support.FullDevice.Make(Engine.Application.PersistentDataPath));
        var cache = new CacheHelper();
        for (int i = 0; i < 10; i++) await Done(cache.Put("https://h.example/p/" + i, "Get", "gateway2", true, 5));
        // The folder listing is checked as well as the file, so that a leftover under another name
        // is also caught.
        Assert.False(File.Exists(StatsFile) || Directory.GetFiles(GlobalUtil.sHttpStatsPath).Length > 0, "a stats file was left behind");
        Assert.Equal(10, cache.MemoryCount);

        // Room again: the next batch writes them all.
        await Done(cache.Put("https://h.example/last", "Get", "gateway2", true, 5));
        // Ten records kept from the failed batch plus the new one make eleven; losing or doubling
        // the batch would change the number.
        Assert.Equal(11, File.ReadAllLines(StatsFile).Length);
    }

    /// <summary>
    /// The blocked addresses carry a query, a further path segment or a trailing digit, so the
    /// match cannot be on the exact path. Text that is no address must be ignored without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://h.example/sdklog/batchupload?x=1")]
    [InlineData("https://h.example/api/mail/polling/x")]
    [InlineData("https://h.example/character/heartbeat2")]
    [InlineData("not a url")]
    public async Task Blocked_or_malformed_addresses_are_not_counted(string url)
    {
        var cache = new CacheHelper();
        await Done(cache.Put(url, "Get", "s", true, 1));
        Assert.Equal(0, cache.MemoryCount);
    }

    [Fact]
    public async Task Records_past_the_run_limit_are_dropped()
    {
        var cache = new CacheHelper();
        // The puts are started without waiting for one another, so the limit has to hold while
        // they overlap. CollectCount goes on counting the three that are dropped, so it tells how
        // many were offered, not how many were kept.
        var puts = Enumerable.Range(0, CacheHelper.AllowMaxCollectCount + 3).Select(_ => cache.Put("https://h.example/p", "Get", "s", true, 1)).ToArray();
        await Done(Task.WhenAll(puts));
        Assert.Equal(CacheHelper.AllowMaxCollectCount, File.ReadAllLines(StatsFile).Length);
        Assert.Equal(CacheHelper.AllowMaxCollectCount + 3, cache.CollectCount);
    }

    [Fact]
    public async Task Old_files_are_uploaded_expired_or_left_by_age()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        // Ages are counted back from the running process's own stamp, not from the clock, which is
        // what makes the one-millisecond edge below repeatable.
        long created = long.Parse(CacheHelper.CurProcessStatsFileName, CultureInfo.InvariantCulture);
        Directory.CreateDirectory(GlobalUtil.sHttpStatsPath);
        string Make(string name) { var p = Path.Combine(GlobalUtil.sHttpStatsPath, name); File.WriteAllText(p, "{}\n"); return p; }
        string own = Make(CacheHelper.CurProcessStatsFileName);
        // Exactly seven days old is already expired: deleted without an upload. The next file is
        // one millisecond younger, so it is uploaded and then deleted. A name that is not a number
        // is deleted unsent, and the process's own file is left alone.
        string expired = Make((created - UploadHelper._sSevenDaysMillis).ToString(CultureInfo.InvariantCulture));
        string sent = Make((created - UploadHelper._sSevenDaysMillis + 1).ToString(CultureInfo.InvariantCulture));
        string junk = Make("stats.txt");

        var oldDelay = UploadHelper.Delay;
        // The pause is replaced so that the pass does not wait in real time. Delay is static, so
        // the finally block must put the old one back for later tests.
        UploadHelper.Delay = _ => Task.CompletedTask;
        try { await Done(UploadHelper.UploadFileIfNeed()); }
        finally { UploadHelper.Delay = oldDelay; }

        Assert.True(File.Exists(own));
        Assert.False(File.Exists(expired));
        Assert.False(File.Exists(sent));
        Assert.False(File.Exists(junk));
        // Three files are gone but only one body arrived, which separates the uploaded file from
        // the two merely deleted.
        Assert.Equal("{}\n", Assert.Single(Dev.StatsUploads));
        var request = Assert.Single(Server.Requests.ForPath("/collector/sdkstats/req"));
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public async Task Every_earlier_file_of_a_pass_is_accepted_with_its_own_nonce_and_deleted()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        long created = long.Parse(CacheHelper.CurProcessStatsFileName, CultureInfo.InvariantCulture);
        Directory.CreateDirectory(GlobalUtil.sHttpStatsPath);
        var earlier = Enumerable.Range(1, 3).Select(i =>
        {
            // The names lie one, two and three minutes before the process's stamp, well inside the
            // age limit, and each body carries its number so that the uploads can be told apart.
            string path = Path.Combine(GlobalUtil.sHttpStatsPath, (created - i * 60000L).ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(path, "{\"run\":" + i + "}\n");
            return path;
        }).ToList();

        var oldDelay = UploadHelper.Delay;
        UploadHelper.Delay = _ => Task.CompletedTask;
        try { await Done(UploadHelper.UploadFileIfNeed()); }
        finally { UploadHelper.Delay = oldDelay; }

        var requests = Server.Requests.ForPath("/collector/sdkstats/req").ToList();
        Assert.Equal(3, requests.Count);
        Assert.All(requests, r => Assert.Equal(200, r.StatusCode));
        // A nonce shared between requests would leave fewer than three distinct values here.
        var nonces = requests.Select(r => System.Web.HttpUtility.ParseQueryString(r.Query.TrimStart('?'))["nonce"]).ToList();
        Assert.Equal(3, nonces.Distinct().Count());
        // Sorted before comparing, because the order in which the files are sent is not part of
        // the check.
        Assert.Equal(new[] { "{\"run\":1}\n", "{\"run\":2}\n", "{\"run\":3}\n" }, Dev.StatsUploads.OrderBy(b => b, StringComparer.Ordinal));
        Assert.All(earlier, p => Assert.False(File.Exists(p), p + " was not deleted"));
    }

    [Fact]
    public async Task Upload_keeps_the_file_when_the_collector_refuses()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        Dev.CollectorAccepts = false;
        // UploadFile takes any path, so the file lies outside the stats folder, where no upload
        // pass would find it, and the test removes it itself.
        string file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "{}\n");
        bool? ok = null;
        await Done(UploadHelper.UploadFile(file, s => ok = s));
        Assert.False(ok);
        File.Delete(file);
    }

    /// <summary>
    /// With 0 the two requests follow each other directly; with 60 frames, 6 s pass between them,
    /// beyond the 5 s after which the name service refreshes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void Requests_of_both_transports_are_counted(int framesBetween)
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        // Switched on only after ResolveNames.
        OrvSwitch.UpdateSwitchFromServer(new System.Collections.Generic.Dictionary<string, object?> { ["enable_sdkstats"] = "true" });
        // Other requests of the SDK are counted too (the name service's refresh after its 5 s time to live on the
        // engine clock, which a slow answer lets pass while frames are pumped): only this test's two are looked at.
        int from = CountedRecords().Count;
        bool? ok = null;
        // The first request goes through SDKGateway and the second, below, through SDKCore, so
        // that both ways of sending are seen by the counter.
        SDKGateway.GetEntrance((s, m, d) => ok = s, null);
        Assert.True(PumpUntil(() => ok != null));
        if (framesBetween > 0)
        {
            // The refresh falls inside the window on purpose, and is counted there.
            Host.Step(framesBetween, 0.1);
            Assert.True(PumpUntil(() => CountedRecords().Skip(from).Any(r => r.EndsWith("/name/batchlocate", StringComparison.Ordinal))));
        }
        ok = null;
        SDKCore.ORVResuest(Names.ServerName.GateWay, "/client/config", SDKCore.Method.Get, null, (s, m, c) => ok = s, null, true);
        Assert.True(PumpUntil(() => ok != null));
        string[] own = { "Get /gateway/entrance", "Get /gateway/client/config" };
        Assert.True(PumpUntil(() => own.All(CountedRecords().Skip(from).Contains)), "not counted: " + string.Join(", ", own.Except(CountedRecords().Skip(from))));
        // Other records are filtered out, and the rest must equal the list exactly: a request
        // counted twice or in the wrong order fails here, which the wait above would not notice.
        Assert.Equal(own, CountedRecords().Skip(from).Where(own.Contains));
    }

    /// <summary>The method and path of every request counted so far, in order (records still in memory are written out first).</summary>
    private static System.Collections.Generic.List<string> CountedRecords()
    {
        // A threshold of 1 makes a single waiting record enough for a write, so reading the file
        // afterwards misses none of them.
        HttpStatsManager.Cache.WriteToFileIfNeed(1);
        // Until something has been counted there is no file, which means an empty list and not an
        // error.
        if (!File.Exists(StatsFile)) return new();
        return File.ReadAllLines(StatsFile)
            .Select(line => (System.Collections.Generic.Dictionary<string, object?>)MiniJSON.Deserialize(line)!)
            .Select(r => r["method"] + " " + r["path"])
            .ToList();
    }

    [Fact]
    public void With_statistics_off_completions_pass_through_and_nothing_is_written()
    {
        bool called = false;
        // LastPut lives as long as the process (an earlier test may have set it): nothing new may be put.
        var earlier = HttpStatsManager.LastPut;
        // CollectCount also rises for records that are dropped, so an unchanged value shows that
        // Put was not reached at all.
        int counted = HttpStatsManager.Cache.CollectCount;
        // The wrapper must still call the inner callback when nothing is counted, or turning
        // statistics off would swallow the replies of requests.
        var wrapped = HttpStatsManager.CreateStatsCallBack("https://h.example/p", "Get", Names.ServerName.GateWay, (Http2.RequestCallBack)((s, m, c) => called = true));
        wrapped(true, "m", "c");
        Assert.True(called);
        Assert.Same(earlier, HttpStatsManager.LastPut);
        Assert.Equal(counted, HttpStatsManager.Cache.CollectCount);
    }
}
