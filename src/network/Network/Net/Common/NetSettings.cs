using System;
using Crypto;

namespace Net.Common;

/// <summary>
/// Deployment settings shared by the TCP and the reliable-UDP classes. The default keys are supplied with
/// the deployment (never built in): set them at start-up before creating clients or servers without a key.
/// </summary>
public static class NetSettings
{
    /// <summary>The servers' public key text, used by clients created without one.</summary>
    public static string? DefaultRsaPub { get; set; }

    /// <summary>The servers' private key text, used by servers created without one.</summary>
    public static string? DefaultRsaKey { get; set; }

    /// <summary>Most reliable-UDP sessions one server keeps; datagrams of further new peers are dropped.</summary>
    public static int MaxUdpSessions { get; set; } = 4096;

    /// <summary>A reliable-UDP server session that receives nothing for this long is dropped.</summary>
    public static TimeSpan UdpSessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Writes a console line for every datagram received and sent (off: one line per datagram floods the log).</summary>
    public static bool TraceDatagrams { get; set; }

    internal static bool IsPublicKey(string? xml) => Passes(xml, Rsa.CheckIsPub);

    internal static bool IsKeyPair(string? xml) => Passes(xml, Rsa.CheckIsKey);

    /// <summary>An empty text, or one the check raises on (not XML, not Base64), is no usable key.</summary>
    private static bool Passes(string? xml, Func<string, bool> check)
    {
        if (string.IsNullOrEmpty(xml))
        {
            return false;
        }
        try
        {
            return check(xml);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
