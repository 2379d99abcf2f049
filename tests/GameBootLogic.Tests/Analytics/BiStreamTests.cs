/*
 * Runs the analytics hub against the DevServer's stream emulator and checks what arrives. A trace
 * gets a record id and enters hub.BIQueue; the sender takes batches from the queue as the test
 * steps the engine clock, and accepted records show up in Bi.Records. Switches, faults, settings,
 * preferences and cache files have to be in place before the hub starts. Sending runs beside the
 * test, so a test waits for stored records, a pause or a settled sender before it looks at the
 * queue. The ids decoded from the record bytes show order, loss and repetition.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using cspb;
using DevServer.Bi;
using Engine;
using Google.Protobuf;
using QEL;
using QELConfig;

namespace GameBootLogic.Tests;

public class BiStreamTests : BiFixture
{
    /// <summary>
    /// Reads the id back from the encoded bytes, so the check covers what was really sent or queued
    /// and not an object still in memory.
    /// </summary>
    private static long SidOf(byte[] bytes)
    {
        var message = new ClientApplicationLog();
        message.Decode(new CodedInputStream(bytes));
        return message.Sid;
    }

    private static IEnumerable<long> Sids(IEnumerable<BiRecord> records) => records.Select(r => SidOf(r.Data));

    /// <summary>
    /// Event names count from 0 but record ids from 1 in a fresh hub: "E0" carries Sid 1 and "E9"
    /// carries Sid 10.
    /// </summary>
    private void TraceNumbered(SdkManager hub, int count)
    {
        for (int i = 0; i < count; i++) hub.TraceApplicationLog("E" + i);
    }

    [Fact]
    public void Queued_messages_go_out_in_batches_of_twenty_in_queue_order()
    {
        SdkManager hub = StartHub();
        TraceNumbered(hub, 45);
        StepUntilStored(45);

        // 45 messages fill two batches of 20, and the remaining 5 go out without waiting for a
        // full batch.
        Assert.Equal(new[] { 20, 20, 5 }, Bi.BatchSizes);
        Assert.Equal(Enumerable.Range(1, 45).Select(i => (long)i), Sids(Bi.Records));
        Assert.All(Bi.Records, r =>
        {
            Assert.Equal("bi_client_pb", r.StreamName);
            Assert.Matches("^[0-9]{4}-pb_client_application_log$", r.PartitionKey);
        });
    }

    [Fact]
    public void Refused_records_go_back_to_the_tail_as_the_same_bytes_after_a_pause()
    {
        // The indexes count from 0 within the batch, so 3 and 7 refuse the records with Sid 4 and
        // Sid 8.
        Switch(new BiSwitches { RejectIndexes = { 3, 7 } });
        SdkManager hub = StartHub();
        TraceNumbered(hub, 10);
        StepUntilStored(8);
        // The emulator can hold the eight accepted records before the client has dealt with the
        // answer. The pause shows that the refused ones are back in the queue, so the snapshot
        // must come after it.
        Eventually(() => hub.SenderPausedUntil != null);

        BIQueueEntry[] back = hub.BIQueue.Snapshot();
        Assert.Equal(new long[] { 4, 8 }, back.Select(e => SidOf(e.Bytes!)));
        // A returned entry holds only its encoded bytes. Sending it again therefore repeats the
        // same Sid and content instead of encoding the message anew.
        Assert.All(back, e => Assert.Null(e.Message));
        Assert.All(back, e => Assert.Equal("pb_client_application_log", e.EventName));

        StepUntilStored(10);
        // The first eight stored records are the accepted part of the first batch, so the retried
        // two come after them.
        Assert.Equal(new long[] { 4, 8 }, Sids(Bi.Records.Skip(8)));
        Assert.Equal(back.Select(e => e.Bytes!), Bi.Records.Skip(8).Select(r => r.Data));
    }

    [Fact]
    public void After_an_answer_other_than_200_every_record_it_does_not_confirm_goes_back()
    {
        // Record 1 is refused and the answer leaves out the result of record 3.
        Switch(new BiSwitches { RejectIndexes = { 1 }, AnswerStatus = 202, OmitLastResults = 1 });
        SdkManager hub = StartHub();
        TraceNumbered(hub, 4);
        Host.Step(1, 0.2);
        Eventually(() => hub.SenderPausedUntil != null);

        // Sid 2 was refused. Sid 4 was stored, but its result is missing from the answer, so the
        // sender cannot tell and puts it back too.
        Assert.Equal(new long[] { 2, 4 }, hub.BIQueue.Snapshot().Select(e => SidOf(e.Bytes!)));
        // Sid 4 is both stored here and queued above, so it will be sent twice: in doubt, the
        // stream prefers a duplicate to a loss.
        Assert.Equal(new long[] { 1, 3, 4 }, Sids(Bi.Records));
    }

    [Fact]
    public void A_failed_request_is_tried_again_five_times_with_doubling_waits_then_the_batch_waits_a_second()
    {
        // The first try and the client's five retries all fail.
        Switch(new BiSwitches { FailRequests = 6, FailStatus = 500 });
        SdkManager hub = StartHub();
        TraceNumbered(hub, 3);
        // The step is also the precision of the measured waits: a request due between two steps is
        // only seen at the later one, hence the margin of one step in the ranges below.
        const double Step = 0.05;
        var sentAt = new List<double>();
        double start = Time.Clock.Seconds;
        // Six tries take at most 1 + 2 + 4 + 8 + 16 s of waits.
        while (hub.SenderPausedUntil == null && sentAt.Count < 7 && Time.Clock.Seconds - start < 40)
        {
            Host.Step(1, Step);
            // Settling after each step lets a request that has become due reach the server before
            // it is counted, so it is noted at the right engine time.
            SettleSender(hub);
            while (sentAt.Count < Bi.RequestCount) sentAt.Add(Time.Clock.Seconds);
        }

        Assert.Equal(6, Bi.RequestCount);
        // Retry k waits between 0.5 and 1 s times 2^(k-1), as seen to within a step of the clock.
        for (int k = 1; k < sentAt.Count; k++)
            Assert.InRange(sentAt[k] - sentAt[k - 1], 0.5 * Math.Pow(2, k - 1) - Step, Math.Pow(2, k - 1) + Step);
        double now = Time.Clock.Seconds;
        // The one-second pause began during the last steps, so a little of it may be gone already,
        // but never more than a quarter.
        Assert.InRange(hub.SenderPausedUntil!.Value - now, 0.75, 1.0);
        Assert.Equal(3, hub.BIQueue.Count);
        Assert.All(hub.BIQueue.Snapshot(), e => Assert.NotNull(e.Bytes));

        // Half a second is less than the 0.75 s that at least remain, so the batch must still be
        // held back and no seventh request may appear.
        Host.Step(1, 0.5);
        Assert.NotNull(hub.SenderPausedUntil);
        Assert.Equal(6, Bi.RequestCount);

        StepUntilStored(3);
        Assert.Equal(new long[] { 1, 2, 3 }, Sids(Bi.Records));
        // The stored records prove that sending resumed, and the clock proves that it did not
        // resume before the pause was over.
        Assert.True(Time.Clock.Seconds - now >= 0.75);
    }

    [Fact]
    public void A_request_that_gets_no_answer_in_time_is_tried_again_and_the_stream_goes_on()
    {
        // Only the request that gets no answer has a short time-out: the answers after it may be slow on a busy machine.
        using var http = new System.Net.Http.HttpClient(new FirstStreamRequestTimesOut(TimeSpan.FromMilliseconds(300)));
        // Http is static, so it is replaced before the hub starts; that way even the first stream
        // request passes through the handler.
        QEL.Analytics.AnalyticsServices.Http = http;
        // The server stays silent for one request only. The handler ends that one after 300 ms,
        // and the retry gets a normal answer.
        Server.Faults.Set("/aws/kinesis", DevServer.Fault.NoAnswer() with { Times = 1 });
        SdkManager hub = StartHub();
        TraceNumbered(hub, 2);

        StepUntilStored(2);
        Assert.True(hub.IsBIRunning);
        Assert.Equal(new long[] { 1, 2 }, Sids(Bi.Records));
    }

    /// <summary>The first request to the data stream ends as a client time-out does (after the given wait); the rest go through.</summary>
    private sealed class FirstStreamRequestTimesOut(TimeSpan wait) : System.Net.Http.DelegatingHandler(new System.Net.Http.SocketsHttpHandler())
    {
        /// <summary>
        /// Counted with Interlocked because SendAsync may be entered from several threads, and only
        /// one request may get the short time-out.
        /// </summary>
        private int mStreamRequests;

        protected override async Task<System.Net.Http.HttpResponseMessage> SendAsync(System.Net.Http.HttpRequestMessage request, System.Threading.CancellationToken cancellationToken)
        {
            // The path is tested first, so requests to other paths pass through without being
            // counted. The first stream request raises the count to 1 and falls through to the
            // timed send; later ones go straight on.
            if (request.RequestUri?.AbsolutePath.StartsWith("/aws/kinesis", StringComparison.Ordinal) != true || System.Threading.Interlocked.Increment(ref mStreamRequests) > 1)
                return await base.SendAsync(request, cancellationToken);
            // Linked to the caller's token, so a real cancellation still ends the request before
            // the wait is over.
            using var timeOut = System.Threading.CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeOut.CancelAfter(wait);
            try
            {
                // The await has to stay inside the try: returning the bare task would dispose the
                // token source early and let the cancellation escape the catch.
                return await base.SendAsync(request, timeOut.Token);
            }
            catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
            {
                // HttpClient reports its own time-out as a TaskCanceledException around a
                // TimeoutException, and this copies that shape. The filter above leaves a
                // cancellation by the caller as it is.
                throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of " + wait.TotalSeconds + " seconds elapsing.", new TimeoutException(e.Message, e));
            }
        }
    }

    /// <summary>
    /// Waits in real time until the sender waits only for the engine clock to reach a time still to come (idle, paused
    /// or before a retry): everything due by the current engine time has been sent and answered. The engine clock only
    /// moves when the test steps it, so a slow machine cannot move a request to a later engine time.
    /// </summary>
    private static void SettleSender(SdkManager hub)
    {
        // A limit in real time, because the engine clock stands still during this loop and could
        // not end it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!hub.SenderWaitsForTheClock)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("waited " + waited.ElapsedMilliseconds + " ms for the sender to wait for the engine clock");
            System.Threading.Thread.Yield();
        }
    }

    /// <summary>
    /// The first case fails everything asked under /aws/, the second only the stream, so requests
    /// that succeed elsewhere under /aws/ still count towards the limit.
    /// </summary>
    [Theory]
    [InlineData("/aws/")]
    [InlineData("/aws/kinesis")]
    public void Against_a_failing_service_the_stream_asks_at_most_thirty_times_a_minute_of_engine_time(string failing)
    {
        Server.Faults.Set(failing, DevServer.Fault.Status(503));
        SdkManager hub = StartHub();
        TraceNumbered(hub, 3);
        const double Step = 0.25;
        // 60 / 0.25 gives 240 steps. Settling after each keeps a slow machine from squeezing fewer
        // tries into the minute than the engine time allows.
        for (int i = 0; i < 60 / Step; i++)
        {
            Host.Step(1, Step);
            SettleSender(hub);
        }

        int perMinute = Server.Requests.ForPath("/aws/").Count;
        // A batch is tried six times (the first try and five retries) with growing waits, then held back a second.
        Assert.True(perMinute <= 30, perMinute + " requests in a minute of engine time");
        // The lower bound keeps the test from passing with a stream that gave up: six is one full
        // round of a first try and five retries.
        Assert.True(Server.Requests.ForPath(failing).Count >= 6, "the stream stopped trying: " + perMinute + " requests");
    }

    [Fact]
    public void A_send_cut_short_at_teardown_keeps_its_batch_at_the_head_of_the_cache_file()
    {
        // The delay holds the answer back, so the first batch is still under way when the hub is
        // destroyed.
        Switch(new BiSwitches { DelayMilliseconds = -1 });
        SdkManager hub = StartHub();
        TraceNumbered(hub, 3);
        Host.Step(1, 0.2);
        // The request has arrived and the queue is empty: the three messages now exist only in the
        // unfinished send. The next two are traced after this, so they stay apart from that batch.
        Eventually(() => Bi.RequestCount == 1 && hub.BIQueue.IsEmpty);
        TraceNumbered(hub, 2);
        // Read before Destroy, while the hub is still there to ask.
        string path = hub.SaveBiPath;

        SdkManager.Destroy();

        var saved = BICacheFile.Load(path);
        // The unfinished batch, Sid 1 to 3, is written ahead of the queued 4 and 5, which keeps
        // the order of tracing for the next start.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, saved.Select(r => SidOf(r.Bytes)));
    }

    /// <summary>
    /// 999 is the most that is saved, so 1000 queued entries lose one. For an empty queue, -1 means
    /// that no file may remain, which differs from a file with 0 records.
    /// </summary>
    [Theory]
    [InlineData(999, 999)]
    [InlineData(1000, 999)]
    [InlineData(1500, 999)]
    [InlineData(0, -1)]
    public void Going_to_the_background_saves_the_queue_up_to_999_entries(int queued, int saved)
    {
        SdkManager hub = StartHub();
        // A leftover file with other content: saving must replace it, or delete it when there is
        // nothing to save.
        File.WriteAllBytes(hub.SaveBiPath, new byte[] { 1, 2, 3 });
        for (int i = 0; i < queued; i++) hub.BIQueue.Enqueue(new BIQueueEntry("pb_x", null, new[] { (byte)(i % 251) }));

        hub.SaveBICache();

        if (saved < 0)
        {
            Assert.False(File.Exists(hub.SaveBiPath));
            return;
        }
        var records = BICacheFile.Load(hub.SaveBiPath);
        Assert.Equal(saved, records.Count);
        // Each payload is its position modulo 251, so equal sequences show that the entries from
        // the head of the queue are kept and the newest are cut off.
        Assert.Equal(Enumerable.Range(0, saved).Select(i => (byte)(i % 251)), records.Select(r => r.Bytes[0]));
        // Saving only copies: the entries stay queued, so the stream can go on if the app comes
        // back.
        Assert.Equal(queued, hub.BIQueue.Count);
    }

    /// <summary>
    /// Builds one cache record by hand: name length, UTF-8 name, message length, message, with four
    /// bytes for each length. Record("pb_a", { 1, 2 }) takes 4 + 4 + 4 + 2 = 14 bytes.
    /// </summary>
    private static byte[] Record(string name, byte[] message)
    {
        var bytes = new List<byte>();
        bytes.AddRange(BitConverter.GetBytes(Utf8(name).Length));
        bytes.AddRange(Utf8(name));
        bytes.AddRange(BitConverter.GetBytes(message.Length));
        bytes.AddRange(message);
        return bytes.ToArray();
    }

    [Fact]
    public void A_name_that_grows_when_read_is_left_out_on_save_and_the_other_records_survive()
    {
        // 100 bytes that are not UTF-8 read as 100 replacement characters, 300 bytes when written again.
        string path = Path.Combine(Path.GetTempPath(), "bi-cache-" + Guid.NewGuid().ToString("N"));
        // Its 100 name bytes are accepted on load, but the 300 they become are over the name limit
        // on save. Written out, such a record would make the next load reject the file.
        byte[] broken = BitConverter.GetBytes(100).Concat(Enumerable.Repeat((byte)0xFF, 100)).Concat(BitConverter.GetBytes(1)).Concat(new byte[] { 9 }).ToArray();
        File.WriteAllBytes(path, Record("pb_a", new byte[] { 1, 2 }).Concat(broken).Concat(Record("pb_b", new byte[] { 3 })).ToArray());
        try
        {
            var loaded = BICacheFile.Load(path);
            Assert.Equal(3, loaded.Count);
            BICacheFile.Save(path, loaded);
            // Saves over the first result with one more name, a single byte past the limit, which
            // has to be left out as well.
            BICacheFile.Save(path, loaded.Append((new string('n', BICacheFile.MaxNameBytes + 1), new byte[] { 4 })));

            var again = BICacheFile.Load(path);
            Assert.Equal(new[] { "pb_a", "pb_b" }, again.Select(r => r.Name));
            // This record follows the omitted one, so its intact bytes show that nothing of the
            // broken record was left in the file.
            Assert.Equal(new byte[] { 3 }, again[1].Bytes);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_cache_file_cut_short_loads_every_whole_record_and_drops_the_last()
    {
        string folder = SDKConfig.BIConfig.KinesisCachedDataDir;
        Directory.CreateDirectory(folder);
        byte[] whole = Record("pb_a", new byte[] { 0x4A, 0x01, 0x58 }).Concat(Record("pb_b", new byte[] { 0x08, 0x01 })).ToArray();
        // The whole record takes 17 bytes. Without the last two, its length still promises five
        // message bytes but only three follow.
        byte[] cut = Record("pb_c", new byte[] { 1, 2, 3, 4, 5 });
        File.WriteAllBytes(Path.Combine(folder, SdkManager.BI_CACHE_FILE_NAME), whole.Concat(cut.Take(cut.Length - 2)).ToArray());

        // The first use of Instance starts the hub, which loads the cache file, so the file has to
        // be written before this.
        SdkManager hub = SdkManager.Instance;
        StepUntilStored(2);

        Assert.Equal(new[] { "pb_a", "pb_b" }, Bi.Records.Select(r => r.EventName));
        Assert.Equal(new byte[] { 0x4A, 0x01, 0x58 }, Bi.Records[0].Data);
        Assert.Equal(2, Bi.Records.Count);
        // Sent: the file goes, so a kill now does not send them again at the next start.
        Eventually(() => !File.Exists(hub.SaveBiPath));
    }

    /// <summary>
    /// In turn: a negative name length, a name length over the limit, a message length one past 1
    /// MiB, and a negative message length. The second has 300 bytes after it, so the length itself
    /// is refused and not a missing end. Take(8) keeps the name length and the four name bytes.
    /// </summary>
    public static TheoryData<byte[]> BadCacheFiles => new()
    {
        BitConverter.GetBytes(-1),
        BitConverter.GetBytes(257).Concat(new byte[300]).ToArray(),
        Record("pb_a", new byte[] { 1 }).Take(8).Concat(BitConverter.GetBytes((1 << 20) + 1)).ToArray(),
        BitConverter.GetBytes(4).Concat(Utf8("pb_a")).Concat(BitConverter.GetBytes(int.MinValue)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadCacheFiles))]
    public void A_cache_file_with_a_bad_length_is_deleted_without_loading(byte[] content)
    {
        string folder = SDKConfig.BIConfig.KinesisCachedDataDir;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, SdkManager.BI_CACHE_FILE_NAME);
        File.WriteAllBytes(path, content);

        SdkManager hub = SdkManager.Instance;

        // A bad file costs only its own content: the hub still starts, with an empty queue.
        Assert.True(hub.IsBIRunning);
        Assert.Equal(0, hub.BIQueue.Count);
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The preference holds the last id used, so "41" leads to 42. Text that is no number and a
    /// missing preference both count as 0, which makes the first id 1.
    /// </summary>
    [Theory]
    [InlineData("41", 42)]
    [InlineData("abc", 1)]
    [InlineData(null, 1)]
    public void The_record_id_continues_from_its_preference(string? stored, long expected)
    {
        if (stored != null) PlayerPrefs.SetString(SdkManager.KINESIS_RECORD_ID_KEY, stored);
        SdkManager hub = StartHub();
        hub.SetGameQuality("High");
        hub.SetSessionID("session-1");
        long traced = SdkManager.GetUtcTimestamp();
        // The caller's "quality" collides with the one set on the hub. The hub's "High" wins,
        // while "k" passes through.
        hub.TraceApplicationLog("Stamped", new Dictionary<string, string> { ["quality"] = "Low", ["k"] = "v" });
        StepUntilStored(1);

        var message = new ClientApplicationLog();
        message.Decode(new CodedInputStream(Bi.Records[0].Data));
        Assert.Equal(expected, message.Sid);
        Assert.Equal(expected.ToString(), PlayerPrefs.GetString(SdkManager.KINESIS_RECORD_ID_KEY));
        Assert.Equal("Stamped", message.EventName);
        Assert.Equal(1090, message.GameCd);
        Assert.Equal("session-1", message.SessionId);
        // Stamped with the engine clock as it is traced, however many frames its sending took afterwards.
        Assert.InRange(message.CreatedAt - traced, 0, 100);
        Assert.Equal("High", message.JsonAttrs["quality"]);
        Assert.Equal("v", message.JsonAttrs["k"]);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, message.JsonAttrs["deviceId"]);
        Assert.Equal(36, message.JsonAttrs["uniqueId"].Length);
        // Counts the hub's own attributes plus "k"; "quality" appears once. An attribute added to
        // every message changes this number.
        Assert.Equal(12, message.JsonAttrs.Count);
    }

    [Fact]
    public void Two_regions_split_between_the_identity_pool_and_the_stream()
    {
        SDKConfig.BIConfig.Region = "us-east-1;us-west-2";
        SdkManager hub = StartHub();
        Assert.Equal("us-east-1", hub.KinesisCognitoIdentityRegion);
        Assert.Equal("us-west-2", hub.KinesisRegion);
        hub.TraceApplicationLog("X");
        StepUntilStored(1);
        // The emulator stores the record before the DevServer logs the request it came in.
        Eventually(() => Server.Requests.ForPath("/aws/kinesis").Count > 0, "the stream's request in the DevServer's log");
        // The signature's credential scope names the region and service, so this shows that the
        // stream request was signed for the second region.
        Assert.Contains("/us-west-2/kinesis/aws4_request", Server.Requests.ForPath("/aws/kinesis").Last().Headers["Authorization"]);
    }

    [Theory]
    [InlineData("us-east-1;us-west-2;eu-west-1")]
    [InlineData("")]
    public void A_bad_region_setting_keeps_bi_from_starting(string region)
    {
        SDKConfig.BIConfig.Region = region;
        SdkManager hub = SdkManager.Instance;
        hub.TraceApplicationLog("X");
        Assert.False(hub.IsBIRunning);
        // A hub that did not start drops the trace instead of queueing it, as nothing would ever
        // send it.
        Assert.Equal(0, hub.BIQueue.Count);
    }

    [Fact]
    public void A_trace_from_another_thread_is_queued_on_the_main_thread()
    {
        Switch(new BiSwitches { DelayMilliseconds = -1 });
        SdkManager hub = StartHub();
        var pool = new System.Threading.Thread(() => hub.TraceApplicationLog("FromPool"));
        pool.Start();
        Assert.True(pool.Join(TimeSpan.FromSeconds(20)));
        // The call on the other thread has returned, yet no id is taken and nothing is queued.
        // Both wait for the main thread's next frame, so ids and queue order are settled on one
        // thread.
        Assert.Equal(0, hub.BIQueue.Count);
        Assert.Equal(0, hub.KinesisRecordId);

        PlayerLoop.RunFrame();

        Assert.Equal(1, hub.KinesisRecordId);
        Assert.Equal(new[] { "pb_client_application_log" }, hub.BIQueue.EventNames());
    }

    [Fact]
    public void Switching_bi_off_empties_the_queue_and_drops_later_traces()
    {
        SdkManager hub = StartHub();
        TraceNumbered(hub, 3);
        hub.SetEnableBI(false);
        hub.TraceApplicationLog("Dropped");
        Assert.Equal(0, hub.BIQueue.Count);
        // The dropped trace took no id, and emptying the queue does not turn the count back.
        Assert.Equal(3, hub.KinesisRecordId);
    }

    [Fact]
    public void The_queue_in_memory_drops_its_oldest_entries_past_its_cap()
    {
        var queue = new BIMessageQueue(3);
        for (int i = 0; i < 5; i++) queue.Enqueue(new BIQueueEntry("e" + i, null, Array.Empty<byte>()));
        // With room for three, adding e3 pushes out e0 and adding e4 pushes out e1.
        Assert.Equal(new[] { "e2", "e3", "e4" }, queue.EventNames());
    }

    [Fact]
    public void The_emulator_lists_the_decoded_messages_of_the_stored_records()
    {
        SdkManager hub = StartHub();
        hub.TraceUserFte("game_open", "game_open", "");
        StepUntilStored(1);

        var listed = InspectBi().Single();
        Assert.Equal("pb_user_fte", listed.GetProperty("eventName").GetString());
        Assert.Equal("game_open", listed.GetProperty("message").GetProperty("TaskId").GetString());
        // The id is 1 although this is no application log: other kinds of message are numbered
        // too.
        Assert.Equal(1, listed.GetProperty("message").GetProperty("Sid").GetInt64());
    }
}
