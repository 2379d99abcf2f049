using System;
using System.Collections.Generic;

namespace ORV.OAuth.Utils;

/// <summary>Random loopback ports for the redirect listener: never a common service port, never one handed out before.</summary>
public static class PortHelper
{
    private static readonly object sGate = new();

    public static readonly IReadOnlySet<int> CommonPorts = new HashSet<int> { 80, 443, 8080, 21, 22, 25, 110, 143, 3306, 5432, 6379, 27017 };

    // The loopback ports this process holds: a port is the process's, whichever run opened it.
    private static readonly HashSet<int> sUsedPorts = new();

    public static IReadOnlyCollection<int> UsedPorts
    {
        get { lock (sGate) return new List<int>(sUsedPorts); }
    }

    public static int GetRandomAvailablePort()
    {
        var random = new Random();
        lock (sGate)
        {
            int port;
            do port = random.Next(1024, 65536);
            while (CommonPorts.Contains(port) || sUsedPorts.Contains(port));
            sUsedPorts.Add(port);
            return port;
        }
    }
}
