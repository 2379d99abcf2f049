using System;
using System.Globalization;
using System.Threading;

namespace ORV.Chat;

/// <summary>Message ids of chat requests and pings.</summary>
public static class Id
{
    // The counter stays for the process, so ids stay unique across engine runs; the form is configuration.
    private static long id;

    public static IdType Type { get; set; } = IdType.ShortGuid;
    public static string Prefix { get; set; } = "MX_";

    /// <summary>The first 22 characters of the standard Base64 form of a new random GUID's bytes.</summary>
    public static string GenerateShortGuid() => Convert.ToBase64String(Guid.NewGuid().ToByteArray()).Substring(0, 22);

    public static string GetNextId() => Type switch
    {
        IdType.ShortGuid => GenerateShortGuid(),
        IdType.Guid => Guid.NewGuid().ToString("D"),
        IdType.Numeric => Prefix + Interlocked.Increment(ref id).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    public static void Reset() => Interlocked.Exchange(ref id, 0);
}
