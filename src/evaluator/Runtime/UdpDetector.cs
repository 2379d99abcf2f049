using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.Plimo;

/// <summary>
/// LAN discovery over UDP that a console service could use to announce itself. Nothing starts it
/// by default, and a broadcast sweeps a /16 subnet only when the settings name one.
/// </summary>
public sealed class UdpDetector : IDisposable
{
    public const string GroupCastAddress = "238.255.255.255";

    private readonly UdpClient mClient;
    private readonly int mRemotePort;
    private readonly UdpDetectorSettings mSettings;
    private CancellationTokenSource? mCancel;
    private volatile bool mDetecting;

    public UdpDetector(int localPort, int remotePort, UdpDetectorSettings? settings = null)
    {
        mSettings = settings ?? new UdpDetectorSettings();
        mRemotePort = remotePort;
        mClient = new UdpClient(localPort) { EnableBroadcast = true };
        if (mSettings.JoinMulticastGroup)
        {
            try
            {
                mClient.JoinMulticastGroup(IPAddress.Parse(GroupCastAddress));
                Debug.Log("Udp detector joined multicast group: " + GroupCastAddress);
            }
            catch (SocketException e)
            {
                // A machine without a multicast route still answers direct datagrams.
                Debug.LogWarning("Udp detector could not join " + GroupCastAddress + ": " + e.Message);
            }
        }
    }

    public event Action<string>? MessageReceived;

    public bool Detecting => mDetecting;

    public IPEndPoint LocalEndPoint => (IPEndPoint)mClient.Client.LocalEndPoint!;

    public void Start()
    {
        Debug.Log("Udp detector start: " + LocalEndPoint);
        mCancel ??= new CancellationTokenSource();
        var token = mCancel.Token;
        Task.Run(() => ReceiveLoop(token), token).Forget();
    }

    private async Task ReceiveLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Awaiting the datagram replaces polling with a pause between polls.
                var received = await mClient.ReceiveAsync(token).ConfigureAwait(false);
                if (received.Buffer.Length == 0) continue;
                MessageReceived?.Invoke(Encoding.UTF8.GetString(received.Buffer));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                Debug.LogError(e.Message);
            }
        }
    }

    public void Broadcast(string message)
    {
        if (mDetecting)
        {
            Debug.LogError("Detecting...");
            return;
        }
        if (string.IsNullOrEmpty(mSettings.SweepSubnet) || !IPAddress.TryParse(mSettings.SweepSubnet + ".0.0", out _))
        {
            Debug.LogWarning("Udp detector: no valid sweep subnet configured, nothing sent");
            return;
        }
        mDetecting = true;
        Task.Run(() => Detect(message)).Forget();
    }

    /// <summary>One datagram to every address a.b.x.y of the configured subnet, x and y from 0 to 254.</summary>
    public void Detect(string message)
    {
        mDetecting = true;
        try
        {
            if (string.IsNullOrEmpty(mSettings.SweepSubnet)) return;
            var bytes = Encoding.UTF8.GetBytes(message);
            for (int x = 0; x < 255; x++)
            {
                for (int y = 0; y < 255; y++)
                {
                    var address = IPAddress.Parse(mSettings.SweepSubnet + "." + x + "." + y);
                    try { mClient.Send(bytes, bytes.Length, new IPEndPoint(address, mRemotePort)); }
                    catch (SocketException e) { Debug.LogError(e.Message); }
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // Stopped during the sweep.
        }
        finally
        {
            mDetecting = false;
        }
    }

    public void Send(string message, string address, int port)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        mClient.Send(bytes, bytes.Length, address, port);
        Debug.Log("Send: " + message);
    }

    /// <summary>The first IPv4 address of this host's own DNS entry, or null.</summary>
    public static string? GetLocalIP()
    {
        try
        {
            foreach (var address in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
                if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        }
        catch (SocketException)
        {
            // No DNS entry for this host.
        }
        return null;
    }

    public void Stop()
    {
        mCancel?.Cancel();
        mClient.Close();
    }

    public void Dispose() => Stop();
}
