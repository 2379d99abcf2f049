/*
 * Tests how hot-update modules are loaded, checked, looked up and started, using a real sample
 * module read from a stage folder. The constructor resets the static loader and runtime, fills an
 * in-memory content table and sets a default configuration; a test may then change either before
 * it calls Initialize through Run. Load serves the table and records the requested paths, which
 * lets a test prove that something was or was not asked for. Dispose resets the same static state,
 * since it would otherwise reach the next test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using HotFix;
using QEL;

namespace HotCode.Tests;

public sealed class HotFixMgrTests : IDisposable
{
    private const string Module = "GameMainLogic";
    private readonly HeadlessHost mHost;
    private readonly List<string> mRequested = new();
    private readonly Dictionary<string, byte[]> mContent = new(StringComparer.Ordinal);

    public HotFixMgrTests()
    {
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        HotFixMgr.ResetForTests();
        HotCodeRuntime.Reset();
        HotUpdateConfig.bUseHotFix = true;
        // The build writes the folder of the sample module into this assembly's metadata. First
        // throws if that entry is missing.
        string stage = typeof(HotFixMgrTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "SampleModuleStage").Value!;
        mContent["Assets/Domain/GameMainLogic.dll.bytes"] = File.ReadAllBytes(Path.Combine(stage, "GameMainLogic.dll.bytes"));
        mContent["Assets/Domain/GameMainLogic.dll.pdb.bytes"] = File.ReadAllBytes(Path.Combine(stage, "GameMainLogic.dll.pdb.bytes"));
        Config(new HotUpdateConfig { HotupdateAsmdefNames = new List<string> { Module } });
    }

    public void Dispose()
    {
        // One test turns this static switch off, so it is put back here for the tests that follow.
        HotUpdateConfig.bUseHotFix = true;
        HotFixMgr.ResetForTests();
        HotCodeRuntime.Reset();
        mHost.Dispose();
    }

    private static void Config(HotUpdateConfig config) => HotFixMgr.DefaultConfig = config;

    /// <summary>
    /// The path is recorded before the lookup, so requests for missing content count too. Unknown
    /// paths give an empty array, not null or an exception, and the task is already complete when
    /// it is returned.
    /// </summary>
    private Task<byte[]> Load(string path, bool sync)
    {
        mRequested.Add(path);
        return Task.FromResult(mContent.TryGetValue(path, out byte[]? bytes) ? bytes : Array.Empty<byte>());
    }

    /// <summary>
    /// The bundle check answers with the reason for a refusal; null lets the content through.
    /// </summary>
    private static string? Unchecked(string path) => null;

    /// <summary>
    /// Drives an asynchronous load to its end by stepping frames. The engine's context must be
    /// current before start is called, because an await captures the context it finds. The
    /// 60-second limit turns a stuck load into a failed assertion.
    /// </summary>
    private void Run(Func<Task> start)
    {
        SynchronizationContext.SetSynchronizationContext(EngineSynchronizationContext.Main);
        Task task = start();
        // Modules load on a worker thread: between frames, give it up to a millisecond of real time.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            mHost.Step();
            SpinWait.SpinUntil(() => task.IsCompleted, 1);
        }
        Assert.True(task.IsCompleted, "the load did not finish");
        // Rethrows the exception of the load itself, not an AggregateException, which the tests
        // that expect a HotCodeException rely on.
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads the static counter by reflection from the assembly the loader holds, so it counts the
    /// calls made on that loaded copy. The module must be loaded first.
    /// </summary>
    private static int MainCalls() =>
        (int)HotFixMgr.LoadedDlls[Module].GetType("HotFix.HotFixLogicMain")!.GetProperty("MainCalls")!.GetValue(null)!;

    [Fact]
    public void The_module_is_loaded_with_its_symbols_and_its_entry_runs_once()
    {
        Run(() => HotFixMgr.Initialize(Load, Unchecked, false));
        Assert.Equal(new[] { "Assets/Domain/GameMainLogic.dll.bytes", "Assets/Domain/GameMainLogic.dll.pdb.bytes" }, mRequested);
        Assert.Equal(1, MainCalls());
        Assert.NotNull(HotFixMgr.GetType(Module, "HotFix.Main"));

        // A second load of the same names loads nothing and does not start the entry again.
        Run(() => HotFixMgr.Initialize(Load, Unchecked, false));
        Assert.Equal(1, MainCalls());
        Assert.Single(HotCodeRuntime.Modules);
    }

    [Fact]
    public void With_hot_update_off_nothing_is_loaded()
    {
        HotUpdateConfig.bUseHotFix = false;
        Run(() => HotFixMgr.Initialize(Load, Unchecked, false));
        Assert.Empty(mRequested);
        Assert.Empty(HotFixMgr.LoadedDlls);
    }

    /// <summary>
    /// The module is listed for hot update and also held back from automatic loading, and the
    /// second list wins at start. LoadDllsManually takes no load function, so Initialize has to
    /// come first even though it loads nothing here.
    /// </summary>
    [Fact]
    public void A_module_that_may_not_load_at_start_is_loaded_on_request()
    {
        Config(new HotUpdateConfig { HotupdateAsmdefNames = new List<string> { Module }, CannotAutoLoadDllNames = new List<string> { Module } });
        Run(() => HotFixMgr.Initialize(Load, Unchecked, false));
        Assert.Empty(HotFixMgr.LoadedDlls);
        Assert.Null(HotFixMgr.GetAssembly(Module));
        Run(() => HotFixMgr.LoadDllsManually(new[] { Module }, false));
        Assert.Equal(1, MainCalls());
    }

    [Fact]
    public void Missing_module_bytes_fail_the_load()
    {
        // With the table empty, Load answers with zero bytes, and the loader must turn that into
        // an error that names the module.
        mContent.Clear();
        var e = Assert.Throws<HotCodeException>(() => Run(() => HotFixMgr.Initialize(Load, Unchecked, false)));
        Assert.Contains(Module, e.Message);
    }

    /// <summary>
    /// Refusing either file, even just the symbols, keeps the whole module out. The message must
    /// carry both the refused path and the reason returned by the check.
    /// </summary>
    [Theory]
    [InlineData("Assets/Domain/GameMainLogic.dll.bytes")]
    [InlineData("Assets/Domain/GameMainLogic.dll.pdb.bytes")]
    public void Content_whose_bundle_fails_its_check_is_refused_before_it_loads(string refused)
    {
        var e = Assert.Throws<HotCodeException>(() => Run(() =>
            HotFixMgr.Initialize(Load, path => path == refused ? "bundle domain.ab does not match its manifest hash" : null, false)));
        Assert.Contains(refused, e.Message);
        Assert.Contains("does not match its manifest hash", e.Message);
        Assert.Empty(HotCodeRuntime.Modules);
        Assert.Empty(HotFixMgr.LoadedDlls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_module_file_in_the_persistent_folder_is_used_only_when_overrides_are_allowed(bool allowed)
    {
        string folder = Path.Combine(Application.PersistentDataPath, "Domain");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "GameMainLogic.dll.bytes"), mContent["Assets/Domain/GameMainLogic.dll.bytes"]);
        HotFixMgr.AllowLocalOverrides = allowed;
        Run(() => HotFixMgr.Initialize(Load, Unchecked, false));
        // With overrides allowed the local file replaces the request entirely: not even the
        // symbols are asked for, though no local symbol file was written. The module ends up
        // loaded in both cases.
        Assert.Equal(allowed, mRequested.Count == 0);
        Assert.True(HotFixMgr.LoadedDlls.ContainsKey(Module));
    }

    [Fact]
    public void Types_are_found_in_any_loaded_module_and_a_missing_one_gives_none()
    {
        Run(() => HotFixMgr.Initialize(Load, Unchecked, false));
        // The module name does not limit the search: the type is found although "NotLoaded" is not
        // a loaded module.
        Assert.NotNull(HotFixMgr.GetType("NotLoaded", "HotFix.Main"));
        Assert.Null(HotFixMgr.GetType(Module, "HotFix.Nowhere"));
        Assert.Null(HotFixMgr.Instantiate(Module, "HotFix.Nowhere"));
        object? main = HotFixMgr.Instantiate(Module, "HotFix.HotFixLogicMain");
        Assert.NotNull(main);
        HotFixMgr.Invoke(main!, "Main");
        // The first call came from the module's entry during Initialize, the second from Invoke on
        // the new instance.
        Assert.Equal(2, MainCalls());
    }
}
