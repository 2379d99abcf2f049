using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using PowerCut;
using QEL;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.WebAssets;

/// <summary>
/// Four web-asset texts (one under a byte, two past a 4 KiB block) downloaded into the cache and its list saved,
/// then one of them downloaded again at a new version and the list saved again; the engine started again on every
/// disk state a power cut during that can leave. On each state every text reads back whole at its newest version,
/// from the cache or fetched again: a listed file is never served empty or cut.
/// </summary>
public sealed class WebAssetPowerCutTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private static string Text(int length, int seed)
    {
        var random = new System.Random(seed);
        return new string(Enumerable.Range(0, length).Select(_ => (char)('a' + random.Next(26))).ToArray());
    }




    private void Download(string url, string version, string expected)
    {
        Assert.Equal(expected, mWorld.LoadWebText(url, version));
        mWorld.PumpUntil(() => WebAssetsCaching.IsVersionCached(url, version), url + " was not cached");
    }

    [Fact]
    public void Every_power_cut_state_of_the_cache_serves_each_text_whole_or_fetches_it_again()
    {
        var texts = new[] { ("short.txt", 3), ("block.txt", 5_000), ("blocks.txt", 9_000), ("line.txt", 120) }
            .Select((t, i) => (Name: t.Item1, Body: Text(t.Item2, i))).ToList();
        var urls = texts.Select(t => mWorld.Publish(t.Name, Encoding.UTF8.GetBytes(t.Body))).ToList();
        string newer = Text(6_000, 99);
        mWorld.StartWebAssets();

        List<CrashState> states;
        List<string> folders;
        var saved = new List<int>();
        using (var recording = new RecordingFileOperations(WebAssetsCaching.CachingPath))
        {
            for (int i = 0; i < texts.Count; i++) Download(urls[i], "1", texts[i].Body);
            WebAssetsCaching.SaveManifest();
            saved.Add(recording.Ops.Count);
            mWorld.Publish(texts[1].Name, Encoding.UTF8.GetBytes(newer));
            Download(urls[1], "2", newer);
            WebAssetsCaching.SaveManifest();
            saved.Add(recording.Ops.Count);
            var renamed = recording.Ops.OfType<FileOp.Rename>().Select(r => r.To).ToList();
            Assert.True(renamed.Contains(WebAssetsCaching.ManifestName) && texts.All(t => renamed.Any(n => n.Contains(t.Name, StringComparison.Ordinal))),
                "the cache's files and list were not written through the file layer");
            states = CrashStates.Explore(recording, reported: saved);
            folders = recording.Folders();
        }

        var expected = texts.Select((t, i) => (Url: urls[i], Version: i == 1 ? "2" : "1", Body: i == 1 ? newer : t.Body)).ToList();
        var violations = new List<string>();
        foreach (var state in states)
        {
            EngineRuntime.Shutdown();
            state.WriteTo(WebAssetsCaching.CachingPath, folders);
            mWorld.StartEngineOnItsFolders();
            foreach (var (url, version, body) in expected)
            {
                string? text = mWorld.LoadWebText(url, version);
                if (text != body) violations.Add(state + ": " + url + " read " + (text == null ? "nothing" : text.Length + " characters") + " of " + body.Length);
            }
            // A text fetched again is written to the cache on the pool: it is listed once its file is in place, and the
            // next state is laid out only then.
            if (!mWorld.Pump(() => expected.All(e => WebAssetsCaching.IsVersionCached(e.Url, e.Version))))
                violations.Add(state + ": a text fetched again was not cached again");
        }
        Assert.True(violations.Count == 0, violations.Count + " texts served wrong, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("web-asset cache, 4 texts and a newer version", states.Count, violations.Count);
    }
}
