using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using PowerCut;
using QEL;
using Resources.Tests.Support;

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
    public void A_save_that_finds_the_disk_full_leaves_no_temporary_file_and_the_older_cache_whole()
    {
        Directory.CreateDirectory(mFolder);
        string file = Path.Combine(mFolder, "bi.cache");
        BICacheFile.Save(file, Records(0));
        File.CreateSymbolicLink(file + ".tmp", FullDevice.Make(mFolder));

        Assert.Throws<IOException>(() => BICacheFile.Save(file, Records(1)));

        Assert.False(File.Exists(file + ".tmp"));
        Assert.Equal(Text(Records(0)), Text(BICacheFile.Load(file)));
    }

    [Fact]
    public void A_saved_cache_loads_whole_on_every_power_cut_state()
    {
        var (states, violations) = RepeatedSaves.Check(mFolder, "bi.cache", 3,
            (file, save) => BICacheFile.Save(file, Records(save)), file => Text(BICacheFile.Load(file)), save => Text(Records(save)));
        Assert.True(violations.Count == 0, violations.Count + " states lose records, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("BI cache saves", states, violations.Count);
    }
}
