using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using GameBootLogic;

namespace App;

/// <summary>
/// Records the wall time between frames from the engine's start to the hand-over and prints its summary then, so
/// a benchmark can see whether the boot screen keeps animating while the boot works.
/// </summary>
public sealed class BootFrameTimes : Behaviour
{
    private static BootFrameTimes? sCurrent;
    private readonly List<double> mFrameMs = new();
    private double mLast = -1;

    public static void Install()
    {
        EngineRuntime.Initialized += () =>
        {
            var go = new GameObject("BootFrameTimes");
            EngineObject.DontDestroyOnLoad(go);
            sCurrent = go.AddComponent<BootFrameTimes>();
        };
        GameBoot.BootFinished += () =>
        {
            if (sCurrent == null) return;
            Console.WriteLine(sCurrent.Summary());
            sCurrent.Enabled = false;
        };
    }

    protected override void Update()
    {
        double now = Engine.Time.RealtimeSinceStartupAsDouble;
        if (mLast >= 0) mFrameMs.Add((now - mLast) * 1000.0);
        mLast = now;
    }

    /// <summary>"Boot frame times: frames=N p50=.. p95=.. max=.. ms at frame K" (nearest-rank percentiles; K counts from 1).</summary>
    public string Summary()
    {
        if (mFrameMs.Count == 0) return "Boot frame times: frames=0";
        double[] sorted = mFrameMs.OrderBy(t => t).ToArray();
        double Rank(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        return string.Format(CultureInfo.InvariantCulture, "Boot frame times: frames={0} p50={1:F1} p95={2:F1} max={3:F1} ms at frame {4}",
            sorted.Length, Rank(0.5), Rank(0.95), sorted[^1], mFrameMs.IndexOf(sorted[^1]) + 1);
    }
}
