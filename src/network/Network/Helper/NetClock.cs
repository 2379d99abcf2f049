using System;

namespace Helper;

/// <summary>
/// Milliseconds of the machine's monotonic clock for the transport's own timers (KCP updates, idle and dead-link
/// checks). They run on socket threads in real time and must keep going while a test holds the engine's clock.
/// </summary>
internal static class NetClock
{
#pragma warning disable RS0030 // the one transport read of the machine clock, for the reason above
    public static long Milliseconds => Environment.TickCount64;
#pragma warning restore RS0030
}
