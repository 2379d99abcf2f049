using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using ORV;
using PowerCut;

namespace Pay.Tests;

/// <summary>
/// Three saves of a pay file (as the order list and the completed payments are saved), and the file read from
/// every disk state a power cut during them can leave: it reads, with the last save that had returned or a later
/// one. A lost save would be a lost proof of payment once the store has consumed the purchase.
/// </summary>
public sealed class PowerCutTests : PayTestBase
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "pay-powercut-" + Guid.NewGuid().ToString("N"));

    public PowerCutTests(DevServerFixture fixture) : base(fixture) { }

    private static string Content(int save) => "{\"orders\":[" + string.Join(",", Enumerable.Range(0, save + 1).Select(i => "\"order-" + i + "\"")) + "]}";

    [Fact]
    public void A_saved_pay_file_survives_every_power_cut_state()
    {
        var (states, violations) = RepeatedSaves.Check(mFolder, "ORV_ORDER_LIST", 3,
            (file, save) => PayFileStore.Write(file, Content(save)), PayFileStore.Read, Content);
        Assert.True(violations.Count == 0, violations.Count + " states lose a save, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("pay file saves", states, violations.Count);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
