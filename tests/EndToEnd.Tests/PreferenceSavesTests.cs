using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>How often a first boot writes the preference file: once per boot step that needs it, not once per value.</summary>
[Collection("program runs")]
public class PreferenceSavesTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task A_first_boot_to_the_hand_over_writes_the_preferences_at_most_three_times()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        Directory.CreateDirectory(world.Persistent);
        var saves = new List<string>();
        using var seenAll = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(world.Persistent) { IncludeSubdirectories = false };
        // Each save renames its flushed temporary file over the preference file and flushes the folder: two
        // flushes per save, so three saves are the six flushes a first boot may make.
        watcher.Renamed += (_, e) =>
        {
            if (e.Name == "PlayerPrefs.json") lock (saves) saves.Add(e.OldName ?? "");
        };
        watcher.Created += (_, e) =>
        {
            // A rename whose two halves the watcher reads apart is reported as the new name's creation.
            if (e.Name == "PlayerPrefs.json") lock (saves) saves.Add("(moved in)");
            if (e.Name == "end-of-run") seenAll.Set();
        };
        watcher.EnableRaisingEvents = true;

        AppRun run = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);
        Assert.True(run.ExitCode == 0, run.Output);
        // The folder's events come in order: once this one is seen, every rename of the run has been.
        File.WriteAllText(Path.Combine(world.Persistent, "end-of-run"), "");
        Assert.True(seenAll.Wait(TimeSpan.FromSeconds(30)), "the watcher saw no end of the run");

        lock (saves)
            Assert.True(saves.Count is >= 1 and <= 3, saves.Count + " saves of the preferences in a first boot");
        // The three: the device id before the entrance carries it, the update's marker, and the shutdown.
        using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(world.Persistent, "PlayerPrefs.json")));
        JsonElement values = stored.RootElement.GetProperty("values");
        foreach (string key in new[] { "orv_udid_new", "universal_udid_key", "1.0.0_CachedPatchVersion", "LOCALIZATION_LANGUAGE_PLAYER_SETTING", "KinesisRecordId" })
            Assert.True(values.TryGetProperty(key, out _), key + " was not saved");
    }
}
