/*
 * Checks that login table rows survive a power cut at any explored point of a save. One row is
 * saved first as a baseline, then three more are saved while the file operations are recorded,
 * noting how many operations had happened when each save returned. CrashStates turns the recording
 * into possible disk states; each is written to the persistent folder, the engine is restarted on
 * it, and Violation judges what the table reads. Violations are collected over all states and
 * asserted at the end, so one run shows how many states break.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Xml;
using ORV;
using ORV.Login;
using PowerCut;

#pragma warning disable CS0618 // the table is obsolete for games, still served

namespace Login.Tests;

/// <summary>
/// The channel login table saved row by row through the file layer, and the engine restarted on every disk state
/// a power cut during those saves can leave: the table reads (never damaged), every row whose save had returned
/// is there, and its sealed token opens.
/// </summary>
public sealed class PowerCutTests : LoginTestBase
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "login-powercut-" + Guid.NewGuid().ToString("N"));

    public PowerCutTests(DevServerFixture fixture) : base(fixture) { }

    private string Persistent => Path.Combine(mFolder, "persistent");

    private Engine.EngineOptions Options => DefaultOptions() with { PersistentDataPath = Persistent };

    /// <summary>
    /// The token is derived from the user id, so Violation can work out the expected token from the
    /// row it finds.
    /// </summary>
    private static SDKAuthChannelUserInfo Row(string user, long stamp) =>
        new() { LoginType = Platform.Facebook, UserId = user, LoginTimeStamp = stamp, Token = "token of " + user, UserName = "n" };

    [Fact]
    public void Rows_whose_save_returned_survive_every_power_cut_state()
    {
        RestartEngine(Options);
        SdkUserTable.ResetInstance();
        SdkUserTable.Ins.UpdateInfo(Row("u-0", 100));
        // The baseline row and the preferences are put on disk before recording starts, so u-0 is
        // expected in every state, even one cut before the first recorded operation.
        Engine.PlayerPrefs.Save();

        var saved = new List<(string User, int After)>();
        List<CrashState> states;
        List<string> folders;
        using (var recording = new RecordingFileOperations(Persistent))
        {
            for (int i = 1; i <= 3; i++)
            {
                SdkUserTable.Ins.UpdateInfo(Row("u-" + i, 100 + i));
                // Taken after UpdateInfo has returned: a cut at or beyond this count must keep the
                // row, while an earlier cut may lose it.
                saved.Add(("u-" + i, recording.Ops.Count));
            }
            states = CrashStates.Explore(recording, reported: saved.ConvertAll(s => s.After));
            folders = recording.Folders();
        }

        var violations = new List<string>();
        foreach (var state in states)
        {
            // Moves the engine to another folder first, so it is not running on the persistent
            // folder while the files there are replaced by the crash state.
            RestartEngine(Options with { PersistentDataPath = Path.Combine(mFolder, "restart") });
            state.WriteTo(Persistent, folders);
            RestartEngine(Options);
            SdkUserTable.ResetInstance();
            if (Violation(state, saved) is { } v) violations.Add(state + ": " + v);
        }
        Assert.True(violations.Count == 0, violations.Count + " states break the table, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("login table saves", states.Count, violations.Count);
    }

    /// <summary>
    /// Returns null when the state is acceptable, otherwise a description. Only XmlException is
    /// turned into a violation; another exception fails the test directly.
    /// </summary>
    private static string? Violation(CrashState state, List<(string User, int After)> saved)
    {
        SDKAuthChannelUserInfo? last;
        try
        {
            last = SdkUserTable.Ins.GetLastInfo();
        }
        catch (XmlException e)
        {
            return "the table does not read: " + e.Message;
        }
        // The newest row whose save had returned by the cut. With After values 4, 8 and 12, a cut
        // at 9 expects u-2 and a cut at 3 falls back to u-0. The ordinal comparison below orders
        // the ids correctly because their numbers have one digit.
        var expected = saved.Where(s => s.After <= state.Cut).Select(s => s.User).Prepend("u-0").Last();
        if (last == null) return "no row, " + expected + " expected";
        // Newest first: the newest row present is the last saved one or one saved after it.
        if (string.CompareOrdinal(last.UserId, expected) < 0) return "the newest row is " + last.UserId + ", " + expected + " had been saved";
        if (last.Token != "token of " + last.UserId) return "the token of " + last.UserId + " does not open";
        return null;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Cleanup is best effort: a file still held open or denied must not fail a test that has
        // passed.
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
