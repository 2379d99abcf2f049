using System;
using System.Globalization;
using System.IO;

namespace Chat.Tests;

/// <summary>Whether a loopback TCP connection's client end is a socket of this process (Linux: the kernel's tables).</summary>
internal static class ProcessConnections
{
    /// <summary>
    /// True when the connection from <paramref name="clientPort"/> to <paramref name="serverPort"/> has its client end
    /// open in this process; also true where the system gives no tables to look in, so the question never hides the
    /// client's own connection.
    /// </summary>
    public static bool OwnsConnection(int clientPort, int serverPort)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/fd")) return true;
        string? inode = InodeOf(clientPort, serverPort, "/proc/net/tcp") ?? InodeOf(clientPort, serverPort, "/proc/net/tcp6");
        // A client end already gone is no connection of anybody's to count.
        if (inode == null) return false;
        string wanted = "socket:[" + inode + "]";
        foreach (string fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == wanted) return true;
            }
            catch (IOException) { } // closed while looked at
            catch (UnauthorizedAccessException) { }
        }
        return false;
    }

    // The inode of the table's row whose local end is clientPort and remote end serverPort.
    private static string? InodeOf(int clientPort, int serverPort, string table)
    {
        if (!File.Exists(table)) return null;
        foreach (string line in File.ReadLines(table))
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10 || !f[0].EndsWith(':')) continue;
            if (Port(f[1]) == clientPort && Port(f[2]) == serverPort) return f[9];
        }
        return null;
    }

    private static int Port(string address) =>
        int.Parse(address.AsSpan(address.LastIndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
