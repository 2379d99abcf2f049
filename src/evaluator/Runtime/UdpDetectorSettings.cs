namespace QEL.Plimo;

/// <summary>What the LAN detector may do; nothing is swept unless a subnet is given.</summary>
public sealed record UdpDetectorSettings
{
    /// <summary>The first two parts of the /16 subnet a broadcast sweeps (for example "192.168"); null: no sweep.</summary>
    public string? SweepSubnet { get; init; }

    /// <summary>Join the multicast group at start.</summary>
    public bool JoinMulticastGroup { get; init; } = true;
}
