/*
 * Keeps two independent server clocks, game and anti, in seconds since the Unix epoch. An update,
 * given as text or as a number, stores the server time together with the current uptime; a read
 * adds the uptime elapsed since then. Until a clock has been set, reads fall back to the device's
 * UTC time. The static converters at the end translate between DateTime and Unix time.
 */
using System;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK's server clock: the last server time plus the uptime elapsed since it arrived, so it
/// follows the server and not the device's adjustable wall clock. Each clock's pair (server time,
/// uptime at that moment) is published as one value, so a reader never mixes two updates. The
/// server times are values of the engine run: a new run starts unset.
/// </summary>
public static class OrvGameTime
{
    private sealed record Pair(long ServerSec, long UptimeMs);

    private sealed class Clocks
    {
        public Pair Game = sUnset;
        public Pair Anti = sUnset;
    }

    private static readonly Pair sUnset = new(0, 0);
    private static readonly Engine.RunState<Clocks> sRun = new(() => new Clocks());

    public static long Time => Read(System.Threading.Volatile.Read(ref sRun.Current.Game), false);

    public static long AntiTime => Read(System.Threading.Volatile.Read(ref sRun.Current.Anti), true);

    public static long LocalTime => GetLocalTimestamp();

    public static long GetLocalTimestamp() => TicksToUtcTimestamp(Engine.Time.Now);

    public static long GetUtcTimestamp() => TicksToUtcTimestamp(Engine.Time.UtcNow);

    /// <summary>Milliseconds of monotonic uptime, 64-bit (no wrap).</summary>
    public static long GetSystemUptime() => Engine.Time.UptimeMilliseconds;

    /// <summary>
    /// With the pair (1700000000, 5000) and an uptime of 7999, 2999 ms have passed; integer
    /// division drops the part second, giving 1700000002.
    /// </summary>
    private static long Read(Pair pair, bool anti)
    {
        long uptime = GetSystemUptime();
        // A zero server time marks the unset pair. An uptime below the stored one would make the
        // elapsed time negative, so that case also takes the device clock.
        if (uptime < pair.UptimeMs || pair.ServerSec <= 0)
        {
            long local = GetUtcTimestamp();
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture,
                anti ? "Return orv game ANTI time with local time.uptime={0} antiUpdateUpTimeMillSec={1}" : "Return orv game time with local time.uptime={0} updateUpTimeMillSec={1}",
                uptime, pair.UptimeMs)
                + string.Format(CultureInfo.InvariantCulture, anti ? " antiServerTimeStampSec={0} localTime={1}" : " serverTimestampSec={0} localTime={1}", pair.ServerSec, local));
            return local;
        }
        if (!anti)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture,
                "Return orv game time with calculate.uptime={0} updateUpTimeMillSec={1} serverTimestampSec={2}", uptime, pair.UptimeMs, pair.ServerSec));
        }
        return pair.ServerSec + (uptime - pair.UptimeMs) / 1000;
    }

    public static void UpdateTime(string? text) => UpdateFromText(text, false);

    public static void UpdateAntiTime(string? text) => UpdateFromText(text, true);

    /// <summary>
    /// Surrounding blanks and a leading sign are accepted, but "12.5" fails to parse. Rejected text
    /// leaves the stored pair as it was.
    /// </summary>
    private static void UpdateFromText(string? text, bool anti)
    {
        string invalid = anti ? "Fail update game ANTI time while sec text invalid. " : "Fail update game time while sec text invalid. ";
        if (string.IsNullOrWhiteSpace(text))
        {
            LogUtil.I?.Log(invalid + text);
            return;
        }
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            LogUtil.I?.Log((anti ? "Exception update game ANTI time.e=" : "Exception update game time.e=") + "not an integer " + text);
            return;
        }
        // The numeric overload repeats this test for direct callers; here the log can still show
        // the text as received.
        if (value < 1)
        {
            LogUtil.I?.Log(invalid + text);
            return;
        }
        if (anti) UpdateAntiTime(value);
        else UpdateTime(value);
    }

    public static void UpdateTime(long value)
    {
        if (value < 1)
        {
            LogUtil.I?.Log("Fail update game time while sec invalid. " + value);
            return;
        }
        long uptime = GetSystemUptime();
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Update game time: {0} serverTimestampSec={1} updateUpTimeMillSec={2}", GetLocalTimestamp(), value, uptime));
        // The pair is published before the event fires, so a handler that reads Time already gets
        // the new value.
        System.Threading.Volatile.Write(ref sRun.Current.Game, new Pair(value, uptime));
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OrvGameTimeUpdated, new object?[] { value });
    }

    /// <summary>
    /// Works like UpdateTime on the other pair, but fires no event.
    /// </summary>
    public static void UpdateAntiTime(long value)
    {
        if (value < 1)
        {
            LogUtil.I?.Log("Fail update game ANTI time while sec invalid. " + value);
            return;
        }
        long uptime = GetSystemUptime();
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Update game ANTI time: {0} serverAntiTimestampSec={1} antiUpdateUpTimeMillSec={2}", GetLocalTimestamp(), value, uptime));
        System.Threading.Volatile.Write(ref sRun.Current.Anti, new Pair(value, uptime));
    }

    /// <summary>
    /// ToUniversalTime treats a value of unspecified kind as local time. The cast cuts the fraction
    /// toward zero, so 1.9 s after the epoch gives 1.
    /// </summary>
    public static long TicksToUtcTimestamp(DateTime dt) => (long)(dt.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Milliseconds without converting the kind: a local value gives local wall-clock milliseconds.</summary>
    public static long TicksToUtcTimestampMilliseconds(DateTime dt) => (dt.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// The result has kind Utc; a count outside DateTime's range throws.
    /// </summary>
    public static DateTime UnixTimestampToDateTime(long s) => DateTime.UnixEpoch.AddSeconds(s);

    public static DateTime UnixTimestampMillisecondsToDateTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);
}
