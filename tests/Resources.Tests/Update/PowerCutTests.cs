using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using ContentTool;
using Engine;
using PowerCut;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Update;

/// <summary>
/// A content update of 20 bundles (one by patch, 19 in full) over a packaged release, and the device's folders
/// as a power cut at any point of it leaves them. On every state: each listed bundle (data and info in the cache)
/// has its CRC, so nothing is listed without its data. On a seeded sample the next start updates again: it
/// completes, every bundle is listed with its CRC, and no bundle that was listed is fetched again. A bundle the cut
/// left unlisted (its info or its data lost) may be fetched again: the cache only promises what it lists.
/// </summary>
public sealed class PowerCutTests : IDisposable
{
    private const int Bundles = 20;
    private const int NextUpdates = 12;
    private readonly ContentWorld mWorld;
    private readonly BundleDatas mTarget;

    public PowerCutTests()
    {
        ContentState.Reset();
        mWorld = new ContentWorld();
        ContentState.Reset();
        string v1 = Path.Combine(mWorld.Folder, "source", "v1"), v2 = Path.Combine(mWorld.Folder, "source", "v2");
        var random = new System.Random(34);
        string Text(int length) => new(Enumerable.Range(0, length).Select(_ => (char)('a' + random.Next(26))).ToArray());
        // Bundle 0 is packaged and changes in its middle (a patch); the other 19 are new in version 2.
        string body = Text(60_000);
        Write(Path.Combine(v1, "b0.ab", "Assets", "B0.txt"), body);
        Write(Path.Combine(v2, "b0.ab", "Assets", "B0.txt"), body[..20_000] + Text(4_000) + body[24_000..]);
        for (int i = 1; i < Bundles; i++) Write(Path.Combine(v2, $"b{i}.ab", "Assets", $"B{i}.txt"), Text(6_000 + 500 * i));
        ReleaseBuilder.Build(new ReleaseOptions { ContentFolder = v1, OutputRoot = mWorld.ContentRoot, Version = 1, PackagedFolder = Application.PackagedDataPath });
        ReleaseBuilder.Build(new ReleaseOptions { ContentFolder = v2, OutputRoot = mWorld.ContentRoot, Version = 2, Previous = 1 });
        Directory.Delete(Path.Combine(mWorld.Folder, "source"), true);
        mTarget = BundleDatas.Deserialize(Path.Combine(mWorld.ContentRoot, "win32", "manifest", "Main", "2"))!;
        AssetManager.AssetRootPath = mWorld.BaseUrl;
    }

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private UpdateResult Update()
    {
        ContentState.Reset();
        AssetManager.AssetRootPath = mWorld.BaseUrl;
        var init = AssetManager.Initialize();
        mWorld.PumpUntil(() => init.IsCompleted, "the start did not finish");
        BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", "2", UpdateType.UpdateInLogo));
        var update = AssetManager.UpdateChanges(null, null, null, _ => Task.CompletedTask);
        mWorld.PumpUntil(() => update.IsCompleted, "the update did not finish");
        return update.GetAwaiter().GetResult();
    }

    /// <summary>The target's bundles the cache lists, and those of them whose data does not have the CRC.</summary>
    private (HashSet<string> Listed, List<string> Damaged) Listed()
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var damaged = new List<string>();
        foreach (var d in mTarget.Datas.Values)
        {
            if (!BundleCache.IsVersionCached(d.bundleHash, d.bundleHash128)) continue;
            listed.Add(d.bundleHash);
            if (HashHelper.GetCRC32(BundleCache.GetDataPath(d.bundleHash, d.bundleHash128)) != d.bundleCrc) damaged.Add(d.bundleName);
        }
        return (listed, damaged);
    }

    [Fact]
    public void Every_power_cut_state_of_an_update_lists_only_whole_bundles_and_the_next_update_fetches_only_the_rest()
    {
        // The update writes only the game's data folder (the cache, manifests and source list in it).
        string device = Application.PersistentDataPath;
        List<CrashState> states;
        List<string> folders;
        using (var recording = new RecordingFileOperations(device))
        {
            Assert.Equal(UpdateResult.Success, Update());
            Assert.Equal(Bundles, Listed().Listed.Count);
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }
        Assert.True(states.Count > 1, "the update wrote nothing through the file layer");

        // The states differ from run to run (the writes' order follows the load), so the seeded sample alone may or
        // may not meet a state in which every bundle is already listed; the first such state is always taken too.
        var sample = new HashSet<int>(Enumerable.Range(0, states.Count).OrderBy(i => new System.Random(i * 7919 + 34).Next()).Take(NextUpdates));
        var violations = new List<string>();
        bool metAllListed = false;
        for (int i = 0; i < states.Count; i++)
        {
            var state = states[i];
            state.WriteTo(device, folders);
            var (listed, damaged) = Listed();
            if (damaged.Count > 0) violations.Add(state + ": listed without their data: " + string.Join(", ", damaged));
            bool allListed = listed.Count == Bundles && damaged.Count == 0;
            bool firstAllListed = allListed && !metAllListed;
            metAllListed |= allListed;
            if (!sample.Contains(i) && !firstAllListed) continue;
            mWorld.Server!.Requests.Clear();
            var result = Update();
            mWorld.Settle(30);
            var fetched = mWorld.Server.Requests.Snapshot().Select(r => r.Path).ToList();
            var again = listed.Where(h => fetched.Any(p => p.Contains(h, StringComparison.Ordinal))).ToList();
            var after = Listed();
            // With every bundle listed whole there is nothing to fetch: NoContent is the right end then.
            if (result != UpdateResult.Success && !(result == UpdateResult.NoContent && allListed)) violations.Add(state + ": the next update ended " + result);
            else if (after.Listed.Count != Bundles || after.Damaged.Count > 0) violations.Add(state + ": after the next update " + after.Listed.Count + " listed, damaged: " + string.Join(", ", after.Damaged));
            if (again.Count > 0) violations.Add(state + ": listed bundles fetched again: " + string.Join(", ", again));
        }
        Assert.True(metAllListed, "no state lists every bundle, not even the last");
        Assert.True(violations.Count == 0, violations.Count + " of " + states.Count + " states break the cache's rule, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("content update of 20 bundles", states.Count, violations.Count);
    }
}
