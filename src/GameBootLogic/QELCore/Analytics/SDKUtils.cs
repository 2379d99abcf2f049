using System;
using System.Linq;
using System.Net;
using System.Net.Sockets;

namespace QEL;

public static class SDKUtils
{
    /// <summary>The first IPv4 address of this host whose text begins with "172." or "192.", else the empty text.</summary>
    public static string GetIPAddress()
    {
        try
        {
            return Dns.GetHostEntry(Dns.GetHostName()).AddressList
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork)
                .Select(a => a.ToString())
                .FirstOrDefault(t => t.StartsWith("172.", StringComparison.Ordinal) || t.StartsWith("192.", StringComparison.Ordinal)) ?? "";
        }
        catch (SocketException)
        {
            return "";
        }
    }
}
