/*
 * Exercises the SDK's buffered log from the first line to the uploaded archive, and the masking of
 * secrets in log lines and text forms. Lines go in through LogUtil.I or LogCache.WriteLog, gather
 * in the one LogCache buffer, and reach the day file under orv/log when a flush runs. A log switch
 * has to be set before LogUtil.I is used, because it is null with both switches off, and a flush
 * has to be awaited before the file is read. Time comes from the host's manual clock, so day
 * names, expiry and the automatic flush can be checked without waiting.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class LogCacheTests : SdkTestBase
{
    public LogCacheTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Worked out on each use, so it follows the persistent data path of the engine that is running
    /// at that moment.
    /// </summary>
    private static string Folder => Path.Combine(Engine.Application.PersistentDataPath, "orv", "log");

    [Fact]
    public async Task Lines_reach_the_day_file_in_the_documented_form()
    {
        LogUtil.SetCollectLogEnable(true);
        LogUtil.I!.Log("Start register new Update.", "[Tag]");
        await Done(LogCache.Instance.Flush());
        // The name is built here from the clock rather than taken from CurrentPath, so the
        // log_yyyyMMdd.log pattern is checked too: log_20260101.log for this start time.
        string file = Path.Combine(Folder, "log_" + Host.Clock.UtcNow.ToString("yyyyMMdd") + ".log");
        // The comparison is exact: the file holds this one line, ended by a bare line feed, and
        // the "[Tag]" argument does not show in it.
        Assert.Equal("[UTC 2026-01-01 00:00:00.000] [Information] [sdkorv] Start register new Update.\n", File.ReadAllText(file));
    }

    [Fact]
    public void With_both_switches_off_there_is_no_logger()
    {
        Assert.Null(LogUtil.I);
        // One switch is enough to get a logger; collecting stays off here.
        LogUtil.SetInternalLogEnable(true);
        Assert.NotNull(LogUtil.I);
    }

    [Fact]
    public async Task Error_lines_carry_at_most_ten_frames()
    {
        LogUtil.SetCollectLogEnable(true);
        // Recursion makes the call stack far deeper than ten frames, so the count below is set by
        // the cap and not by how deep the test runner happens to call.
        static void Deep(int n) { if (n == 0) LogUtil.I!.LogError("boom"); else Deep(n - 1); }
        Deep(20);
        await Done(LogCache.Instance.Flush());
        string text = File.ReadAllText(LogCache.Instance.CurrentPath);
        // Stack frames are written as lines of their own that start with " -at ", which sets them
        // apart from the message line.
        Assert.Equal(10, text.Split('\n').Count(l => l.StartsWith(" -at ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_full_buffer_is_flushed_first_and_an_oversized_line_is_dropped()
    {
        LogUtil.SetCollectLogEnable(true);
        var cache = LogCache.Instance;
        await Done(cache.WriteLog(new string('a', 1048000)));
        // The buffer holds 1048000 and this line would bring it to 1049000, over 1 MiB (1048576).
        // The older text is therefore written to the file first, and only these 1000 characters
        // stay buffered.
        await Done(cache.WriteLog(new string('b', 1000)));
        Assert.Equal(1000, cache.CacheSize);
        Assert.Equal(1048000, new FileInfo(cache.CurrentPath).Length);
        // One character more than 1 MiB can never fit. The waiting 1000 characters are still
        // flushed, giving a file of 1048000 + 1000 = 1049000, while the long line goes neither to
        // the file nor to the buffer.
        await Done(cache.WriteLog(new string('c', 1048577)));
        Assert.Equal(0, cache.CacheSize);
        Assert.Equal(1049000, new FileInfo(cache.CurrentPath).Length);
    }

    [Fact]
    public async Task Lines_written_during_a_flush_are_kept()
    {
        LogUtil.SetCollectLogEnable(true);
        var cache = LogCache.Instance;
        await Done(cache.WriteLog("first\n"));
        // Not awaited on purpose: the writers below have to run while this flush may still be
        // under way.
        var flushing = cache.Flush();
        var writers = Enumerable.Range(0, 8).Select(i => Task.Run(() => { for (int j = 0; j < 100; j++) cache.WriteLog("w" + i + "-" + j + "\n"); })).ToArray();
        await Done(Task.WhenAll(writers));
        await Done(flushing);
        // Lines that arrived after the first flush took its share are still in the buffer, so a
        // second flush is needed before counting.
        await Done(cache.Flush());
        var lines = File.ReadAllLines(cache.CurrentPath);
        // 1 first line + 8 writers x 100 lines = 801. The writers' lines may interleave in any
        // order, so only the position of "first" is checked.
        Assert.Equal(801, lines.Length);
        Assert.Equal("first", lines[0]);
    }

    [Fact]
    public async Task A_flush_asked_during_a_flush_writes_the_newer_lines_and_a_buffer_filled_meanwhile_loses_none()
    {
        LogUtil.SetCollectLogEnable(true);
        var cache = LogCache.Instance;
        // With the line feed a and b are 1048000 bytes and c is 1000. Either large one fits the 1
        // MiB buffer alone, but b and c together make 1049000, so c finds the buffer too full.
        string a = new string('a', 1047999) + "\n", b = new string('b', 1047999) + "\n", c = new string('c', 999) + "\n";
        // Whether the first write is still under way when the next calls come depends on the machine: repeat.
        for (int round = 0; round < 40; round++)
        {
            await Done(cache.WriteLog(a));
            var first = cache.Flush();
            // While the first megabyte may still be being written: the second buffer fills, and the next line meets it full.
            var fillsSecond = cache.WriteLog(b);
            var meetsFull = cache.WriteLog(c);
            var second = cache.Flush();
            await Done(first);
            await Done(second);
            // At least a + b = 2096000 bytes must be there once the second flush is done. The
            // check is a lower bound because c may or may not have been written by then.
            Assert.True(new FileInfo(cache.CurrentPath).Length >= a.Length + b.Length, "the flush asked for during a flush left the newer lines in the buffer");
            await Done(fillsSecond);
            await Done(meetsFull);
            await Done(cache.Flush());
            // With the writes and a last flush awaited, the size is exact: 2 x 1048000 + 1000 =
            // 2097000, so nothing was lost or written twice.
            Assert.Equal(a.Length + b.Length + c.Length, new FileInfo(cache.CurrentPath).Length);
            Assert.EndsWith(c, File.ReadAllText(cache.CurrentPath), StringComparison.Ordinal);
            // The sizes above count from an empty file, so the next round has to start without
            // this one.
            File.Delete(cache.CurrentPath);
        }
    }

    [Fact]
    public async Task Every_line_of_many_writers_reaches_the_file_while_flushes_run()
    {
        // Each round writes about 2.6 MiB from 8 threads, so the buffer fills more than once while flushes run;
        // every line is counted. Rounds vary the timing that decides which writer meets a full buffer.
        LogUtil.SetCollectLogEnable(true);
        var cache = LogCache.Instance;
        const int threads = 8, perThread = 2500;
        for (int round = 0; round < 6; round++)
        {
            using var stop = new System.Threading.CancellationTokenSource();
            // Flushes back to back until cancelled, so that writes keep meeting a flush in
            // progress.
            var flusher = Task.Run(async () => { while (!stop.IsCancellationRequested) await cache.Flush(); });
            var writers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                // The writes are started without waiting for one another, and their tasks are
                // gathered so that a writer counts as finished only when its last line has been
                // accepted.
                var pending = new System.Collections.Generic.List<Task>();
                for (int j = 0; j < perThread; j++)
                    pending.Add(cache.WriteLog("r" + round + " w" + t + " line " + j.ToString("D5") + " " + new string('.', 100) + "\n"));
                return Task.WhenAll(pending);
            })).ToArray();
            await Done(Task.WhenAll(writers));
            // The flush asked for while the flusher's may still be running must still bring every line to the file.
            await Done(cache.Flush());
            string[] lines;
            // The flusher is still running and may have the file open for writing, so this reader
            // has to share write and delete access or one of the two could fail to open it.
            using (var file = new FileStream(cache.CurrentPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var reader = new StreamReader(file))
                lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Stopped only after the file was read, so the lines are there thanks to the awaited
            // flush and not a later one. It must have ended before the file is deleted, or it
            // could still be using it.
            stop.Cancel();
            await Done(flusher);
            // 8 x 2500 = 20000 distinct lines with this round's prefix show that none is missing
            // or torn; the same total in the next check shows that none was written twice.
            Assert.Equal(threads * perThread, lines.Distinct().Count(l => l.StartsWith("r" + round + " ", StringComparison.Ordinal)));
            Assert.Equal(threads * perThread, lines.Length);
            Assert.Equal(0, cache.CacheSize);
            File.Delete(cache.CurrentPath);
        }
    }

    [Fact]
    public async Task A_day_file_at_its_cap_switches_collect_logging_off_and_keeps_the_buffer()
    {
        LogUtil.SetCollectLogEnable(true);
        var cache = LogCache.Instance;
        Directory.CreateDirectory(Folder);
        // This is 760 bytes short of 10 MiB, less than the 1000-byte line below needs: writing it
        // would give 10486000. The flush must then leave the file as it is.
        File.WriteAllBytes(cache.CurrentPath, new byte[10485000]);
        string line = new string('x', 999) + "\n";
        await Done(cache.WriteLog(line));
        await Done(cache.Flush());
        Assert.False(LogUtil.GetCollectLogEnable());
        Assert.Equal(10485000, new FileInfo(cache.CurrentPath).Length);
        // Other parts of the SDK may log into the same buffer meanwhile, so the kept line is shown by a flush once the
        // day file has room again: it reaches the file whole, among whatever else was logged.
        Assert.True(cache.CacheSize >= line.Length, "the buffer was dropped");
        File.WriteAllBytes(cache.CurrentPath, Array.Empty<byte>());
        // The refused flush turned collecting off, so it has to be turned on again before the kept
        // line can be flushed.
        LogUtil.SetCollectLogEnable(true);
        await Done(cache.Flush());
        Assert.Contains(line, File.ReadAllText(cache.CurrentPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Files_older_than_five_days_expire_under_the_manual_clock()
    {
        // The folder and its files must exist, and the clock must be set, before LogCache.Instance
        // is first touched, because that access is what runs the expiry.
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "log_20251226.log"), "x");
        File.WriteAllText(Path.Combine(Folder, "log_20251227.zip"), "x");
        File.WriteAllText(Path.Combine(Folder, "log_20251228.log"), "x");
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "x");
        // The clock starts at midnight on 2026-01-01. One hour later the five-day limit lies at
        // 2025-12-27 01:00, so the file named for the 27th has just passed it and the one for the
        // 28th has not.
        Host.Clock.Advance(TimeSpan.FromHours(1));
        _ = LogCache.Instance;
        // The files were all written a moment ago, so their age can only come from the date in the
        // name. Both .log and .zip expire, while notes.txt carries no date and stays.
        Assert.False(File.Exists(Path.Combine(Folder, "log_20251226.log")));
        Assert.False(File.Exists(Path.Combine(Folder, "log_20251227.zip")));
        Assert.True(File.Exists(Path.Combine(Folder, "log_20251228.log")));
        Assert.True(File.Exists(Path.Combine(Folder, "notes.txt")));
    }

    [Fact]
    public void Automatic_flush_comes_after_sixty_seconds()
    {
        LogUtil.SetCollectLogEnable(true);
        LogUtil.I!.Log("tick");
        // 50 steps of one second stay below the 60-second interval; the 15 that follow bring the
        // total to 65 and pass it.
        Host.Step(50, 1.0);
        Assert.False(File.Exists(LogCache.Instance.CurrentPath));
        Host.Step(15, 1.0);
        // The file can appear before the buffer is reported empty, so both are polled together.
        Assert.True(PumpUntil(() => File.Exists(LogCache.Instance.CurrentPath) && LogCache.Instance.CacheSize == 0));
    }

    [Fact]
    public async Task Upload_order_sends_gzip_once_and_records_its_id()
    {
        LogUtil.SetCollectLogEnable(true);
        LogUtil.I!.Log("for upload");
        var order = new UploadLogCacheData { ID = "abc", Date = Host.Clock.UtcNow.ToString("yyyyMMdd"), UploadURL = Server.BaseUrl + "/upload/day" };
        // No flush is asked for here, so the upload itself has to bring the line just logged into
        // the day file before packing it.
        await Done(LogUtil.UploadLogCache(order));
        byte[] sent = Dev.PutUploads["day"];
        using var gzip = new GZipStream(new MemoryStream(sent), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        Assert.EndsWith("for upload\n", reader.ReadToEnd());
        // Handled ids are kept as a text in which a comma precedes the id, hence ",abc" after one
        // upload.
        Assert.Equal(",abc", SdkPrefs.GetString(LogCache.CACHE_UPLOAD_TAG_KEY));
        // The archive made for the upload is removed afterwards, while the day file itself is
        // kept.
        Assert.False(File.Exists(Path.ChangeExtension(LogCache.Instance.CurrentPath, ".zip")));
        Assert.True(File.Exists(LogCache.Instance.CurrentPath));

        // Emptied so that a second upload would show. The same order is skipped because its id is
        // already recorded.
        Dev.PutUploads.Clear();
        await Done(LogUtil.UploadLogCache(order));
        Assert.Empty(Dev.PutUploads);
    }

    [Theory]
    [InlineData("http://203.0.113.9/upload/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("relative/path")]
    public async Task Upload_address_must_be_https(string url)
    {
        SdkSettings.AllowLoopbackHttp = false;
        // The file really exists, so a false result comes from the address and not from a missing
        // file.
        string file = Path.GetTempFileName();
        try { Assert.False(await Done(LogUtil.UploadToOssAsync(url, file))); }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Registered_tokens_are_masked_in_log_lines()
    {
        LogUtil.SetCollectLogEnable(true);
        // TokenMask.Register is not called here: assigning the jwt must be enough for later log
        // lines to be masked.
        V3SDKManager.Instance.AuthResultInfo.jwt = "secret-account-token-123";
        LogUtil.I!.Log("sending secret-account-token-123 now");
        await Done(LogCache.Instance.Flush());
        string text = File.ReadAllText(LogCache.Instance.CurrentPath);
        Assert.DoesNotContain("secret-account-token-123", text);
        Assert.Contains(TokenMask.Mask, text);
        Assert.DoesNotContain("secret-account-token-123", V3SDKManager.Instance.AuthResultInfo.ToString());
    }

    [Fact]
    public void An_SDK_console_line_reaches_the_player_log_masked()
    {
        LogUtil.SetInternalLogEnable(true);
        // Neither value was registered; they are found by the "token=" and "password=" in front of
        // them.
        LogUtil.I!.Log("token=abcdefgh12345678 password=hunter2hunter2");
        // Opened with shared write access because the engine may still be writing to its log.
        using var file = new FileStream(Engine.Debug.DefaultLogHandler.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        string log = new StreamReader(file).ReadToEnd();
        Assert.Contains("token=****** password=******", log);
        Assert.DoesNotContain("abcdefgh12345678", log);
        Assert.DoesNotContain("hunter2hunter2", log);
    }

    [Fact]
    public void A_refused_request_address_is_said_in_the_SDK_log_masked()
    {
        LogUtil.SetInternalLogEnable(true);
        TokenMask.Register("secret-request-token-123");
        // An address that is not absolute gives null instead of an exception, and the reason can
        // then be read only in the log, where the registered token must not show.
        Assert.Null(ORV.Utils.NetStats.RequestData.Create("relative/path?token=secret-request-token-123", "GET", "svc", 0));
        using var file = new FileStream(Engine.Debug.DefaultLogHandler.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        string log = new StreamReader(file).ReadToEnd();
        Assert.Contains("Fail create request data, not an absolute url: relative/path?token=" + TokenMask.Mask, log);
        Assert.DoesNotContain("secret-request-token-123", log);
    }

    [Fact]
    public void The_text_forms_that_hold_a_token_show_the_one_mask()
    {
        const string token = "abcdef0123456789";
        string push = SDKPush.MaskToken(token);
        string facebook = new FacebookLoginResult(null, false, new FacebookAccessToken(token, "u1", DateTime.UnixEpoch)).ToString();
        string aics = new ORV.SDK.AICS.AicsParamConfig { AccountToken = token }.ToString();
        Assert.Equal(Engine.SecretMasker.Mask, push);
        Assert.Contains("AccessToken = " + Engine.SecretMasker.Mask + " }", facebook);
        Assert.Contains("AccountToken: " + Engine.SecretMasker.Mask + ",", aics);
        // Not even the first six characters may show, which rules out masks that keep the start of
        // a token.
        Assert.All(new[] { push, facebook, aics }, text => Assert.DoesNotContain("abcdef", text));
        // No token: nothing to mask, and its absence stays visible.
        Assert.Equal("", SDKPush.MaskToken(""));
        Assert.Contains("AccessToken =  }", new FacebookLoginResult(null, true, null).ToString());
    }

    /// <summary>
    /// The 8-character zx1!9abc is long enough to mask and the 3-character q~7 is not. Digits alone
    /// are left readable at any length tried here, even the ten of 1234567890, so ordinary numbers
    /// in a log line are not blanked out.
    /// </summary>
    [Theory]
    [InlineData("Tk-7#pq-long", true)]
    [InlineData("zx1!9abc", true)]
    [InlineData("q~7", false)]
    [InlineData("73519", false)]
    [InlineData("1234567890", false)]
    public void Registered_secrets_are_masked_unless_too_short_or_a_number(string secret, bool masked)
    {
        TokenMask.Register(secret);
        Assert.Equal("token " + (masked ? TokenMask.Mask : secret) + ";", TokenMask.Scrub("token " + secret + ";"));
    }
}
