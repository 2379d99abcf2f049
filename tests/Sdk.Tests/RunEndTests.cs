using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

/// <summary>The end of an engine run changes nothing the player stored and leaves no writer of the run behind.</summary>
public sealed class RunEndTests : SdkTestBase
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "sdk-runend-" + Guid.NewGuid().ToString("N"));

    public RunEndTests(DevServerFixture fixture) : base(fixture) { }

    private EngineOptions Folder(string name) => DefaultOptions() with
    {
        PersistentDataPath = Path.Combine(mRoot, name, "p"),
        PackagedDataPath = Path.Combine(mRoot, name, "k"),
        TemporaryCachePath = Path.Combine(mRoot, name, "c"),
    };

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    [Fact]
    public void A_reset_of_a_running_engine_and_the_runs_end_leave_the_stored_login_as_the_player_left_it()
    {
        var options = Folder("login");
        RestartEngine(options);
        V3SDKManager.Instance.RefreshToken = "refresh-token-of-the-player-4d2c9e";
        V3SDKManager.Instance.LastLoginPalform = "google";
        string prefs = Path.Combine(options.PersistentDataPath!, "PlayerPrefs.json");
        string stored = File.ReadAllText(prefs);

        ResetRegistry.ResetAll();
        Assert.Equal(stored, File.ReadAllText(prefs));
        Assert.True(SdkPrefs.HasKey(V3SDKManager.Instance.ORV_REFRESH_TOKEN_KEY));

        RestartEngine(options);
        Assert.Equal("refresh-token-of-the-player-4d2c9e", V3SDKManager.Instance.RefreshToken);
        Assert.Equal("google", V3SDKManager.Instance.LastLoginPalform);

        // Only the game's logout forgets it.
        V3SDKManager.Instance.Logout();
        RestartEngine(options);
        Assert.Equal("", V3SDKManager.Instance.RefreshToken);
    }

    /// <summary>The disk, with the first save of the batch-log list held at a gate, and every change under a folder noted with the time it came.</summary>
    private sealed class HeldFiles : IFileOperations
    {
        private readonly IFileOperations mDisk = DiskFileOperations.Instance;
        private readonly string mRoot;
        private int mHeld;

        public HeldFiles(string root) => mRoot = Path.GetFullPath(root);

        public readonly ManualResetEventSlim Holding = new();
        public readonly ManualResetEventSlim Gate = new();
        public volatile bool RunEnded;
        public readonly ConcurrentQueue<string> Late = new();
        public int ListSaves;

        private void Note(string what, string path)
        {
            if (!Path.GetFullPath(path).StartsWith(mRoot, StringComparison.Ordinal)) return;
            if (RunEnded) Late.Enqueue(what + " " + Path.GetFileName(path));
        }

        public Stream Open(string path, FileStreamOptions options)
        {
            if ((options.Access & FileAccess.Write) != 0)
            {
                if (Path.GetFileName(path) == "ORV_LOG_INFO_LIST.tmp" && Interlocked.Exchange(ref mHeld, 1) == 0)
                {
                    Holding.Set();
                    Gate.Wait(TimeSpan.FromSeconds(20));
                }
                Note("write", path);
            }
            return mDisk.Open(path, options);
        }

        public void Move(string source, string destination, bool overwrite)
        {
            mDisk.Move(source, destination, overwrite);
            Note("rename to", destination);
            if (Path.GetFileName(destination) == "ORV_LOG_INFO_LIST") Interlocked.Increment(ref ListSaves);
        }

        public void Delete(string path)
        {
            Note("delete", path);
            mDisk.Delete(path);
        }

        public void FlushToDisk(Stream stream) => mDisk.FlushToDisk(stream);
        public void FlushFilesToDisk(IReadOnlyList<string> paths) => mDisk.FlushFilesToDisk(paths);
        public void FlushFolder(string folder) => mDisk.FlushFolder(folder);
    }

    [Fact]
    public void A_batch_log_save_held_until_the_shutdown_began_is_on_the_disk_before_the_shutdown_returns()
    {
        RestartEngine(Folder("held"));
        var files = new HeldFiles(mRoot);
        // The late order on purpose: the first save waits at the gate, which opens only once the shutdown has begun.
        Action open = () => files.Gate.Set();
        FileOperations.Current = files;
        EngineRuntime.ShuttingDown += open;
        try
        {
            var log = UploadLogUtil.Instance;
            log.IsEnableBatchLog = true;
            for (int i = 0; i < 3; i++) log.SaveBatchLog("sdk_login", "record " + i, "pc");
            Assert.True(files.Holding.Wait(TimeSpan.FromSeconds(20)), "the first save did not reach the disk");
            EngineRuntime.Shutdown();
            files.RunEnded = true;
            // Whatever the run left running has its time to write now.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref files.ListSaves) == 3, TimeSpan.FromSeconds(20)), "the three saves were not all made");
            Assert.True(files.Late.IsEmpty, "written after the run ended: " + string.Join(", ", files.Late));
        }
        finally
        {
            EngineRuntime.ShuttingDown -= open;
            files.Gate.Set();
            FileOperations.Current = DiskFileOperations.Instance;
        }
    }

    [Fact]
    public void Runs_started_and_ended_in_a_loop_leave_no_file_written_after_their_end()
    {
        var ended = new List<string>();
        for (int run = 0; run < 12; run++)
        {
            var options = Folder("run" + run);
            RestartEngine(options);
            // The run's background writers: the batch-log list, the log-file cache and the request statistics.
            LogUtil.SetCollectLogEnable(true);
            var log = UploadLogUtil.Instance;
            log.IsEnableBatchLog = true;
            for (int i = 0; i < 8; i++)
            {
                log.SaveBatchLog("sdk_login", "record " + i, "pc");
                LogUtil.I!.Log("line " + i + " of run " + run);
            }
            LogCache.Instance.Flush().Forget();
            OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sdkstats"] = "true" });
            ORV.Utils.NetStats.HttpStatsManager.Cache.Put("https://h.example/p", "Get", "gateway", true, CommonUtil.Instance.CurrentTimeMillis()).Forget();
            EngineRuntime.Shutdown();
            // The run is over: its folder goes (a write under way would make this fail), and it must not come back.
            string folder = Path.Combine(mRoot, "run" + run);
            Directory.Delete(folder, true);
            ended.Add(folder);
        }
        // A last run: what the earlier runs left running had all the runs since to write.
        RestartEngine(Folder("last"));
        Assert.Empty(ended.FindAll(Directory.Exists));
    }
}
