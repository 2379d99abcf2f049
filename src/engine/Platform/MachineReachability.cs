using System;
using System.Net.NetworkInformation;
using System.Threading;

namespace Engine;

/// <summary>
/// Whether the machine has a network connection, as <see cref="Application.InternetReachability"/> reports it. A
/// reading walks every interface and the resolver's configuration (milliseconds, and the boot reads it several times on
/// the main thread), so it is kept until the system reports an address or availability change. Where the system cannot
/// report changes, every read is a new reading.
/// </summary>
internal static class MachineReachability
{
    private static readonly object sGate = new();
    private static bool sWatchTried;
    private static bool sWatching;
    // Changes reported so far; the kept reading is valid while no change came after it was begun.
    private static long sChanges;
    private static long sReadingBegunAt = -1;
    private static bool sAvailable;

    /// <summary>The reading itself (tests put their own here).</summary>
    internal static Func<bool> Read { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    public static bool IsAvailable
    {
        get
        {
            long changes;
            lock (sGate)
            {
                Watch();
                changes = Interlocked.Read(ref sChanges);
                if (sWatching && sReadingBegunAt == changes) return sAvailable;
            }
            bool available = Read();
            lock (sGate)
            {
                // Kept as begun before any change that came during it: the next read after such a change reads again.
                sAvailable = available;
                sReadingBegunAt = changes;
            }
            return available;
        }
    }

    // Under the gate, before any reading is kept: a change after the subscription makes the next read a new one.
    private static void Watch()
    {
        if (sWatchTried) return;
        sWatchTried = true;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Changed();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Changed();
            sWatching = true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
        }
    }

    /// <summary>The system reported a change: the next read is a new reading.</summary>
    internal static void Changed() => Interlocked.Increment(ref sChanges);
}
