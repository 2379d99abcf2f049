using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using Random = System.Random;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// Clients whose connections a service dropped at the same instant: each one's retry schedule on the manual clock,
/// with the chance of its waits drawn from a seeded source of its own. Each client is an engine run of its own (the
/// chat engine is one per run), cut right after its login succeeded.
/// </summary>
[Collection("chat")]
public sealed class HerdSpreadTests
{
    private const int Clients = 30;
    private const int Attempts = 6;

    /// <summary>The waits of one client from its loss: the first attempt's, then each next one's from the one before.</summary>
    private static List<double> Waits(Random chance)
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, Identifier = "com.orv.chat", Version = "1.0.0" });
        ChatRuntime.ResetState();
        OrvThreadMgr.Init();
        var manager = ConnectionMgr.instance;
        manager.Jitter = chance;
        ConnectionMgr.Init(true, 15);
        manager.BeginLogin();
        ConnectionMgr.OnLoginSuccess(ConnectionMgr.ReconnectType.Login);
        double cut = Time.Clock.Seconds;
        ConnectionMgr.OnLoginFail(ConnectionMgr.ReconnectType.Login);
        Assert.True(manager.IsRecovering, "the cut was not taken as a loss");
        var waits = new List<double>();
        double from = cut;
        for (int n = 1; n <= Attempts; n++)
        {
            double due = manager.RetryDue;
            Assert.False(double.IsNaN(due), "no retry waits after attempt " + (n - 1).ToString(CultureInfo.InvariantCulture));
            waits.Add(due - from);
            from = due;
            // The attempt begins on the timer's thread; its connect waits for a frame that never comes.
            host.Clock.Advance(Math.Max(0, due - Time.Clock.Seconds) + 1e-6);
            Assert.True(HeldClock.Frozen(() => manager.RecoveryAttempts == n), "attempt " + n.ToString(CultureInfo.InvariantCulture) + " did not begin");
        }
        manager.Quit();
        return waits;
    }

    /// <summary>
    /// The first attempts spread over the whole first wait (5 s): no second of it holds more than 12 of the 30, none
    /// comes later. The waits after stay as they were: 10, 20, 40, 60, 60 s, each shortened by at most a fifth.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(61)]
    [InlineData(2026)]
    public void Clients_cut_together_come_back_spread_over_the_first_wait(int seed)
    {
        var all = Enumerable.Range(0, Clients).Select(i => Waits(new Random(seed * 1000 + i))).ToList();
        var problems = new List<string>();
        var first = all.Select(w => w[0]).ToList();
        if (first.Any(w => w < 0 || w > 5 + 1e-9)) problems.Add("first attempts outside the first 5 s: " + string.Join(" ", first.Where(w => w < 0 || w > 5 + 1e-9).Select(w => w.ToString("F2", CultureInfo.InvariantCulture))));
        var perSecond = first.GroupBy(w => (int)Math.Floor(w)).OrderBy(g => g.Key).Select(g => (Second: g.Key, Count: g.Count())).ToList();
        if (perSecond.Any(s => s.Count > 12)) problems.Add("first attempts per second: " + string.Join(", ", perSecond.Select(s => $"{s.Second}: {s.Count}")));
        for (int n = 2; n <= Attempts; n++)
        {
            double full = Math.Min(5 * Math.Pow(2, n - 1), 60);
            var off = all.Select(w => w[n - 1]).Where(w => w < full * (1 - ConnectionMgr.RecoveryJitter) - 1e-6 || w > full + 1e-6).ToList();
            if (off.Count > 0) problems.Add($"wait {n} outside {full * 0.8:F0}-{full:F0} s: " + string.Join(" ", off.Select(w => w.ToString("F2", CultureInfo.InvariantCulture))));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
