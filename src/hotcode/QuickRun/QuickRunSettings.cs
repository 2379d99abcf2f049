using System.Collections.Generic;
using System.Net;

namespace HotCode.QuickRun;

/// <summary>Who may connect to the quick-run service, how large a packet may be and the server's key.</summary>
public sealed class QuickRunSettings
{
    /// <summary>Peers allowed to connect; by default this machine only.</summary>
    public List<IPAddress> AllowedPeers { get; set; } = new() { IPAddress.Loopback, IPAddress.IPv6Loopback };

    public int MaxPacketBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>The server's key pair for the key exchange; empty uses the socket library's deployment key.</summary>
    public string? RsaKey { get; set; }

    /// <summary>How long the list and pull handlers wait for the main thread.</summary>
    public int MainThreadTimeoutMilliseconds { get; set; } = 30000;
}
