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
        string disk = Path.Combine(mFolder, "disk"), restart = Path.Combine(mFolder, "restart");
        Directory.CreateDirectory(disk);
        PayFileStore.Write(Path.Combine(disk, "ORV_ORDER_LIST"), Content(0));
        var saved = new List<int>();
        List<CrashState> states;
        using (var recording = new RecordingFileOperations(disk))
        {
            for (int save = 1; save <= 3; save++)
            {
                PayFileStore.Write(Path.Combine(disk, "ORV_ORDER_LIST"), Content(save));
                saved.Add(recording.Ops.Count);
            }
            states = CrashStates.Explore(recording, reported: saved);
        }
        var violations = new List<string>();
        foreach (var state in states)
        {
            state.WriteTo(restart, Array.Empty<string>());
            int done = saved.Count(s => s <= state.Cut);
            string? read;
            try
            {
                read = PayFileStore.Read(Path.Combine(restart, "ORV_ORDER_LIST"));
            }
            catch (InvalidDataException e)
            {
                violations.Add(state + ": does not read: " + e.Message);
                continue;
            }
            if (!Enumerable.Range(done, 4 - done).Any(s => Content(s) == read)) violations.Add(state + ": read " + read + ", save " + done + " had returned");
        }
        Assert.True(violations.Count == 0, violations.Count + " states lose a save, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("pay file saves", states.Count, violations.Count);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
