/*
 * Compares the cost of an echo on two clients that talk to one server over loopback TLS. Run
 * starts the server as a child, reads its port and CA path from its first output line, and calls
 * Measure once per message size. Measure opens both connections, warms them up, then times blocks
 * of echoes in alternating order and prints the figures. Each echo waits for its reply before the
 * next is sent, so the times are round trips, not throughput. The load average is read from /proc,
 * which ties the run to Linux.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using ORV.WebSocket;

namespace Chat.Bench;

/// <summary>
/// Echo round trips, taking turns: each pass runs a block of echoes on the chat client and then on a bare
/// ClientWebSocket, so a change in the machine's load falls on both alike. The echo server runs in a child
/// process ("--serve"), so what this process allocates is the client's alone. Prints per side and size the
/// median time of an echo over the passes, its range, the per-pass ratio range and the bytes allocated per echo.
/// Usage: echo [sizes, comma-separated] [passes] [echoes per block]
/// </summary>
internal static class EchoInterleave
{
    public static void Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : new[] { 200, 20_000 };
        int passes = args.Length > 1 ? int.Parse(args[1]) : 11;
        int block = args.Length > 2 ? int.Parse(args[2]) : 2000;

        // The process path is expected to be the dotnet host, which takes the assembly path as its
        // first argument.
        using var server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, new[] { typeof(EchoInterleave).Assembly.Location, "--serve" })
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // The child prints "port path" only after its server has started, so this blocking
            // read also serves as the wait for readiness.
            string[] line = server.StandardOutput.ReadLine()!.Split(' ');
            string address = "wss://127.0.0.1:" + line[0] + "/ws";
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(line[1])));
            Console.WriteLine($"{passes} passes of {block} echoes per side; load {File.ReadAllText("/proc/loadavg").Trim()}");
            foreach (int size in sizes) Measure(address, policy, size, passes, block);
            Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Trim()}");
        }
        finally
        {
            // The child reads its input to the end and then stops its server, so closing the pipe
            // asks for an orderly exit; Kill is for a child still running after 10 seconds.
            server.StandardInput.Close();
            if (!server.WaitForExit(10_000)) server.Kill();
        }
    }

    private static void Measure(string address, X509ChainPolicy policy, int size, int passes, int block)
    {
        // ASCII only, so the UTF-8 form has exactly size bytes and both clients carry the same
        // payload.
        string text = new string('x', size);
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // BareEcho gathers a whole reply here, so a size must fit in 65,536 bytes; the server's
        // buffer has the same length.
        var buffer = new byte[1 << 16];

        WebSocketSettings.ServerCertificatePolicy = policy;
        var chat = new OrvWebSocket(address);
        int received = 0;
        chat.OnMessage += (_, _) => received++;
        chat.ConnectAsync("bench-token");
        // The condition itself calls Update, so the client is pumped while its state is polled,
        // for at most 10 seconds.
        if (!SpinWait.SpinUntil(() => { chat.Update(); return chat.ReadyState == ORV.WebSocket.WebSocketState.Open; }, 10_000))
            throw new InvalidOperationException("the chat client did not connect");
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
        using var bare = new ClientWebSocket();
        bare.ConnectAsync(new Uri(address), invoker, CancellationToken.None).GetAwaiter().GetResult();

        void ChatEcho()
        {
            // Taken before the send, so a reply is counted however early it arrives.
            int target = received + 1;
            chat.SendAsync(text);
            while (received < target) chat.Update();
        }
        void BareEcho()
        {
            bare.SendAsync(bytes.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None).AsTask().GetAwaiter().GetResult();
            ValueWebSocketReceiveResult r;
            int n = 0;
            do
            {
                // Each read lands after the bytes already received; a reply split into 16,384 and
                // 3,616 bytes ends with n at 20,000.
                r = bare.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None).AsTask().GetAwaiter().GetResult();
                n += r.Count;
            } while (!r.EndOfMessage);
        }

        // The loops below work on copies of these tuples, so the running byte total sits in a
        // one-element array that every copy shares.
        var sides = new (string Name, Action Echo, List<double> Times, long[] Allocated)[]
        {
            ("bare ClientWebSocket", BareEcho, new List<double>(), new long[1]),
            ("chat client", ChatEcho, new List<double>(), new long[1]),
        };
        // One unmeasured block per side keeps JIT compilation and first-use allocations largely
        // out of the figures.
        foreach (var side in sides) for (int i = 0; i < block; i++) side.Echo(); // warm-up
        for (int pass = 0; pass < passes; pass++)
        {
            // Alternate which side goes first, so neither always runs right after a collection.
            foreach (var side in pass % 2 == 0 ? sides : sides.Reverse())
            {
                // The precise count is costly, so it is taken before the clock starts and again
                // after the time is recorded. It covers all threads of the process, including
                // those that complete the socket work.
                long allocated = GC.GetTotalAllocatedBytes(true);
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < block; i++) side.Echo();
                // A block of 2000 echoes that takes 100 ms is recorded as 50 us.
                side.Times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / block);
                side.Allocated[0] += GC.GetTotalAllocatedBytes(true) - allocated;
            }
        }
        chat.CloseAsync();
        bare.Abort();

        // The bare client must stay first in the array: its median and bytes are the divisors for
        // both printed lines.
        var peer = sides[0];
        double peerMedian = Median(peer.Times);
        double peerBytes = peer.Allocated[0] / (double)(passes * block);
        Console.WriteLine($"{size} B:");
        foreach (var side in sides)
        {
            double median = Median(side.Times);
            // Pairs the two sides' times of the same pass: 40 us bare and 50 us chat give 1.25.
            // The bare side compared with itself gives 1.
            var ratios = peer.Times.Zip(side.Times, (p, ours) => ours / p).ToList();
            double perEcho = side.Allocated[0] / (double)(passes * block);
            Console.WriteLine($"  {side.Name,-21} median {median,8:F1} us/echo  min {side.Times.Min(),8:F1}  max {side.Times.Max(),8:F1}" +
                $"  time ratio {median / peerMedian:F2} (per pass {ratios.Min():F2}..{ratios.Max():F2})  alloc {perEcho,8:F0} B/echo ({perEcho / peerBytes:F1}x)");
        }
    }

    /// <summary>
    /// Needs at least one value. Eleven values give the one at index 5; four give the mean of those
    /// at 1 and 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
