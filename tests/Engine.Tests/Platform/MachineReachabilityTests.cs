/*
 * Checks that Application.InternetReachability keeps a network reading until
 * MachineReachability.Changed is called. The constructor puts a counting fake in the static Read
 * delegate, and Dispose puts the real one back; both call Changed, so no kept reading crosses from
 * one test to another.
 */
using System;
using Engine;
using Xunit;

namespace Engine.Tests.Platform;

public sealed class MachineReachabilityTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the real reader before it
    /// is replaced.
    /// </summary>
    private readonly Func<bool> mRead = MachineReachability.Read;
    private int mReadings;
    private bool mAvailable = true;
    private Action? mDuringReading;

    public MachineReachabilityTests()
    {
        MachineReachability.Changed();
        MachineReachability.Read = () =>
        {
            mReadings++;
            // Copied before the callback runs, so a change made during the reading does not alter
            // what this reading returns.
            bool available = mAvailable;
            mDuringReading?.Invoke();
            return available;
        };
    }

    public void Dispose()
    {
        MachineReachability.Read = mRead;
        MachineReachability.Changed();
    }

    [Fact]
    public void A_reading_is_kept_until_the_system_reports_a_change()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.Equal(1, mReadings);

        mAvailable = false;
        MachineReachability.Changed();
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(2, mReadings);
    }

    [Fact]
    public void A_reading_during_which_a_change_came_is_not_kept()
    {
        mDuringReading = () =>
        {
            // Clears itself so that only the first reading is interrupted; the second is
            // undisturbed and kept, which gives 2 readings for three queries.
            mDuringReading = null;
            mAvailable = false;
            MachineReachability.Changed();
        };
        // The reading walked the interfaces before the change, so it still says reachable, but only this once.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(2, mReadings);
    }
}
