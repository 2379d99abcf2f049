using System;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Helper;

/// <summary>Constants, byte-order helpers and address helpers of the socket library.</summary>
public static class NetHelper
{
    /// <summary>Size of the length field in front of every frame and every key-exchange message.</summary>
    public const int PackHeadSize = 4;
    public const byte CCC_Compress = 128;
    public const byte CCC_Crypto = 64;
    public const byte CCC_Crc = 32;

    /// <summary>Bytes in front of a frame's payload: length field, flags byte and CRC field.</summary>
    public const int FrameOverhead = PackHeadSize + 1 + 4;

    /// <summary>When set, multi-byte frame fields and exchange lengths are big-endian. Both peers must agree.</summary>
    public static bool NetBigEndian { get; set; }

    /// <summary>Largest accepted value of a frame's length field; larger frames fail and close the connection.</summary>
    public static int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    private static readonly int[] s_ProbeTimeouts = { 500, 2000, 30000 };

    public static uint ToUInt32(byte[] bytes, int offset)
    {
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset, 4));
        return NetBigEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    }

    public static int ToInt32(byte[] bytes, int offset) => unchecked((int)ToUInt32(bytes, offset));

    public static ushort ToUShort(byte[] bytes, int offset)
    {
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset, 2));
        return NetBigEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    }

    public static short ToShort(byte[] bytes, int offset) => unchecked((short)ToUShort(bytes, offset));

    public static float ToFloat(byte[] bytes, int offset) => BitConverter.Int32BitsToSingle(ToInt32(bytes, offset));

    public static bool ToBoolean(byte[] bytes, int offset) => bytes[offset] != 0;

    public static byte[] ToBytes(int value)
    {
        var result = new byte[4];
        WriteInt32(result, 0, value);
        return result;
    }

    /// <summary>Writes a 32-bit value in the library's byte order.</summary>
    public static void WriteInt32(Span<byte> destination, int offset, int value)
    {
        uint v = GetTransferUInt(unchecked((uint)value));
        BinaryPrimitives.WriteUInt32LittleEndian(destination.Slice(offset, 4), v);
    }

    public static uint GetTransferUInt(uint value) => NetBigEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>Smallest power of two that is at least a; 1 for any a up to 1. Defined up to 2^30.</summary>
    public static int NextPow2(int a)
    {
        if (a <= 1)
        {
            return 1;
        }
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)a);
    }

    /// <summary>True when a TCP listener cannot be started and stopped on the loopback address at that port.</summary>
    public static bool PortInUse(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>The literal address, or the first address of a DNS look-up; null when the look-up finds none.</summary>
    public static IPAddress? ParseIpAddressV6(string address)
    {
        if (IPAddress.TryParse(address, out IPAddress? literal))
        {
            return literal;
        }
        IPAddress[] found = Dns.GetHostAddresses(address);
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>The literal address, or a looked-up address that answers a TCP probe on the port.</summary>
    public static IPAddress? ParseIpAddressV6(string address, int port)
    {
        if (IPAddress.TryParse(address, out IPAddress? literal))
        {
            return literal;
        }
        IPAddress[] found = Dns.GetHostAddresses(address);
        return ChooseReachable(found, port, s_ProbeTimeouts);
    }

    internal static IPAddress? ChooseReachable(IPAddress[] addresses, int port, int[] timeouts)
    {
        if (addresses.Length == 0)
        {
            return null;
        }
        if (addresses.Length == 1)
        {
            return addresses[0];
        }
        foreach (int timeout in timeouts)
        {
            foreach (IPAddress candidate in addresses)
            {
                if (Reachable(candidate, port, timeout))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>Whether a TCP connection attempt to the address finishes within the time-out.</summary>
    public static bool Reachable(IPAddress address, int port, int timeout)
    {
        var watch = Stopwatch.StartNew();
        bool result = false;
        Socket? socket = null;
        try
        {
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            IAsyncResult attempt = socket.BeginConnect(address, port, null, null);
            if (attempt.AsyncWaitHandle.WaitOne(timeout))
            {
                result = true;
                try
                {
                    socket.EndConnect(attempt);
                }
                catch (Exception e)
                {
                    // A refusal still means the address answered.
                    NetLog.Info(e.Message);
                }
            }
        }
        catch (Exception e)
        {
            NetLog.Error(e.Message);
            result = false;
        }
        finally
        {
            try
            {
                socket?.Close();
            }
            catch (Exception)
            {
                // closing a probe socket cannot matter
            }
        }
        NetLog.Info(string.Format("Reachable : {0}:{1} {2} in {3}ms timeout {4}ms", address, port, result, watch.ElapsedMilliseconds, timeout));
        return result;
    }
}
