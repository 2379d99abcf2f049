using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using PowerCut;
using QEL;

namespace GameBootLogic.Tests;

/// <summary>
/// Three saves of the BI cache over an older one, and the cache loaded from every disk state a power cut during
/// them can leave: it loads whole, with the records of the last save that had returned or of a later one.
/// </summary>
public sealed class BICachePowerCutTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "bi-powercut-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static List<(string, byte[])> Records(int save) =>
        Enumerable.Range(0, 3 + save * 40).Select(i => ("event" + i, Encoding.UTF8.GetBytes("save " + save + " record " + i + new string('x', 200)))).ToList();

    private static string Text(IEnumerable<(string Name, byte[] Bytes)> records) =>
        string.Join("|", records.Select(r => r.Name + "=" + Encoding.UTF8.GetString(r.Bytes)));

    [Fact]
    public void A_saved_cache_loads_whole_on_every_power_cut_state()
    {
        string disk = Path.Combine(mFolder, "disk"), restart = Path.Combine(mFolder, "restart");
        Directory.CreateDirectory(disk);
        BICacheFile.Save(Path.Combine(disk, "bi.cache"), Records(0));
        var saved = new List<int>();
        List<CrashState> states;
        using (var recording = new RecordingFileOperations(disk))
        {
            for (int save = 1; save <= 3; save++)
            {
                BICacheFile.Save(Path.Combine(disk, "bi.cache"), Records(save));
                saved.Add(recording.Ops.Count);
            }
            states = CrashStates.Explore(recording, reported: saved);
        }
        var violations = new List<string>();
        foreach (var state in states)
        {
            state.WriteTo(restart, Array.Empty<string>());
            int done = saved.Count(s => s <= state.Cut);
            string loaded;
            try
            {
                loaded = Text(BICacheFile.Load(Path.Combine(restart, "bi.cache")));
            }
            catch (InvalidDataException e)
            {
                violations.Add(state + ": does not load: " + e.Message);
                continue;
            }
            if (!Enumerable.Range(done, 4 - done).Any(s => Text(Records(s)) == loaded)) violations.Add(state + ": neither save " + done + " nor a later one");
        }
        Assert.True(violations.Count == 0, violations.Count + " states lose records, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("BI cache saves", states.Count, violations.Count);
    }
}
