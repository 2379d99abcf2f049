using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using cspb;
using DevServer.Bi;
using Engine;
using Google.Protobuf;
using PowerCut;
using QEL;
using QELConfig;

namespace GameBootLogic.Tests;

/// <summary>
/// The BI stream's files on every disk state a power cut can leave: a record the service has is not sent again from
/// the cache once the sender has handled its answer, and the next start gives no record an id already used.
/// </summary>
public class BiStreamPowerCutTests : BiFixture
{
    private readonly string mRestart = Path.Combine(Path.GetTempPath(), "bi-restart-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(mRestart, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static long SidOf(byte[] bytes)
    {
        var message = new ClientApplicationLog();
        message.Decode(new CodedInputStream(bytes));
        return message.Sid;
    }

    private long HighestStored() => Bi.Records.Select(r => SidOf(r.Data)).DefaultIfEmpty(0).Max();

    [Fact]
    public void A_send_that_empties_the_queue_leaves_no_cache_file_a_power_cut_brings_back()
    {
        // A cache left by an earlier run: seven records the service has not had.
        string folder = SDKConfig.BIConfig.KinesisCachedDataDir;
        Directory.CreateDirectory(folder);
        BICacheFile.Save(Path.Combine(folder, SdkManager.BI_CACHE_FILE_NAME),
            Enumerable.Range(1, 7).Select(i => ("pb_client_application_log", SdkManager.EncodeToBytes(new ClientApplicationLog { EventName = "E" + i, Sid = i }))).ToList());
        PlayerPrefs.SetString(SdkManager.KINESIS_RECORD_ID_KEY, "7");

        List<CrashState> states;
        int handled;
        using (var recording = new RecordingFileOperations(folder))
        {
            SdkManager hub = SdkManager.Instance;
            StepUntilStored(7);
            // The sender finds the queue empty only after it has handled the answer.
            Eventually(() => hub.IdleWaits > 0);
            handled = recording.Ops.Count;
            states = CrashStates.Explore(recording, reported: new[] { handled });
        }

        // Each of the seven once (a stray failure of an earlier test's request may be traced as an exception meanwhile).
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (long)i), Bi.Records.Select(r => SidOf(r.Data)).Where(sid => sid <= 7).Order());
        var violations = states.Where(s => s.Cut >= handled && s.Files.ContainsKey(SdkManager.BI_CACHE_FILE_NAME)).ToList();
        Assert.True(violations.Count == 0, violations.Count + " states keep the cache of records the service has, e.g. " + string.Join("; ", violations.Take(3)));
    }

    /// <summary>Starts the hub on a disk state as the next start would, and answers its record id and the ids of the records it will send.</summary>
    private (long RecordId, long[] Queued) NextStart(CrashState state, IEnumerable<string> folders)
    {
        SdkManager.Destroy();
        string persistent = Path.Combine(mRestart, "persistent");
        state.WriteTo(persistent, folders);
        HeadlessHost.Start(new EngineOptions
        {
            PersistentDataPath = persistent,
            PackagedDataPath = Path.Combine(mRestart, "packaged"),
            TemporaryCachePath = Path.Combine(mRestart, "cache"),
            LogToStandardOutput = false,
            Version = "1.4.2",
        });
        SdkManager hub = SdkManager.Instance;
        var answer = (hub.KinesisRecordId, hub.BIQueue.Snapshot().Select(e => e.Message?.Sid ?? SidOf(e.Bytes!)).ToArray());
        SdkManager.Destroy();
        return answer;
    }

    [Fact]
    public void After_a_power_cut_the_next_start_gives_no_record_an_id_the_service_or_the_cache_has()
    {
        string persistent = Application.PersistentDataPath;
        List<CrashState> states;
        List<string> folders;
        using (var recording = new RecordingFileOperations(persistent, () => HighestStored().ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            SdkManager hub = StartHub();
            // Sent and stored in the foreground; no preference save follows.
            for (int i = 0; i < 3; i++) hub.TraceApplicationLog("Sent" + i);
            StepUntilStored(3);
            // Then the service fails and the game goes to the background: the records wait in the cache file.
            Switch(new BiSwitches { FailRequests = 1000, FailStatus = 500 });
            for (int i = 0; i < 2; i++) hub.TraceApplicationLog("Cached" + i);
            hub.OnBackgroundChanged(null);
            Host.Step(2, 0.001);
            Eventually(() => File.Exists(hub.SaveBiPath));
            recording.ObserveOutside();
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }
        Assert.True(HighestStored() >= 3, "the first records were not sent");

        var violations = new List<string>();
        foreach (var state in states)
        {
            long stored = long.Parse(state.Outside!, System.Globalization.CultureInfo.InvariantCulture);
            var (recordId, queued) = NextStart(state, folders);
            long used = queued.Append(stored).Max();
            if (recordId < used) violations.Add(state + ": the next id is " + (recordId + 1) + ", the service or the cache has " + used);
        }
        Assert.True(violations.Count == 0, violations.Count + " of " + states.Count + " states give a used id again, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("BI record ids, sent and cached", states.Count, violations.Count);
    }
}
