using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Hosts;

/// <summary>The hosts' schedule of frames, on a made-up time line (milliseconds, one frame due every 10).</summary>
public sealed class FramePacerTests
{
    // Runs frames that take work[i] ms and start late[i] ms after their wait ended; gives when each started.
    private static List<double> Starts(double[] work, double[] late)
    {
        var pacer = new FramePacer(10, 0);
        var starts = new List<double>();
        double due = 0, now = 0;
        for (int i = 0; i < work.Length; i++)
        {
            now = System.Math.Max(now, due) + late[i];
            starts.Add(now);
            pacer.FrameStarts(now);
            now += work[i];
            due = pacer.NextDue(now);
        }
        return starts;
    }

    public static TheoryData<string, double[], double[], double[]> Cases => new()
    {
        { "short frames keep the rate", new double[] { 1, 1, 1, 1 }, new double[] { 0, 0, 0, 0 }, new double[] { 0, 10, 20, 30 } },
        // A wait that ends a little late does not drift the schedule.
        { "waits that end a little late", new double[] { 1, 1, 1, 1 }, new double[] { 0.5, 0.5, 0.5, 0.5 }, new double[] { 0.5, 10.5, 20.5, 30.5 } },
        // The frame after a long one starts at once; the one after that waits its interval, not a second one at once.
        { "a long frame", new double[] { 35, 1, 1, 1 }, new double[] { 0, 0, 0, 0 }, new double[] { 0, 35, 45, 55 } },
        // Ready work ran 12 ms past the third frame's time: the schedule moves with it, no frame at once after it.
        { "a late start", new double[] { 1, 1, 1, 1 }, new double[] { 0, 0, 12, 0 }, new double[] { 0, 10, 32, 37 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_start_on_their_schedule_and_lateness_is_not_made_up_for(string scenario, double[] work, double[] late, double[] expected)
    {
        Assert.True(expected.Length == work.Length, scenario);
        Assert.Equal(expected, Starts(work, late));
    }
}
