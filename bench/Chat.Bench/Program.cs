using System;
using System.IO;
using BenchmarkDotNet.Running;
using Chat.Tests;

namespace Chat.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet switcher; "--serve" instead runs the echo server (for the npm ws peer and the
    /// "echo" command) until stdin closes; "echo" runs the alternating echo comparison; "sync" the
    /// alternating private-history sync comparison.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sync")
        {
            SyncPace.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "echo")
        {
            EchoInterleave.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--serve")
        {
            string caPath = Path.Combine(Path.GetTempPath(), "chat-bench-ca.pem");
            File.WriteAllText(caPath, TestCertificates.Ca.ExportCertificatePem());
            var server = EchoServer.StartAsync().GetAwaiter().GetResult();
            Console.WriteLine(server.Port + " " + caPath);
            Console.In.ReadToEnd();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
