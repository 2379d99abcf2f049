using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace GameBootLogic.Tests;

/// <summary>moto's AWS emulator as a child process on a free loopback port, when it is installed.</summary>
public sealed class MotoServer : IDisposable
{
    private readonly Process mProcess;

    private MotoServer(Process process, string url)
    {
        mProcess = process;
        Url = url;
    }

    public string Url { get; }

    /// <summary>The moto_server program on the PATH, or null.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "moto_server"))
            .FirstOrDefault(File.Exists);

    public static MotoServer Start()
    {
        string program = Find() ?? throw new InvalidOperationException("moto_server is not installed");
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var process = Process.Start(new ProcessStartInfo(program, "-H 127.0.0.1 -p " + port)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new MotoServer(process, "http://127.0.0.1:" + port);
        bool up = SpinWait.SpinUntil(() =>
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }, TimeSpan.FromSeconds(30));
        if (!up)
        {
            server.Dispose();
            throw new InvalidOperationException("moto_server did not start listening");
        }
        return server;
    }

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit(10000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        mProcess.Dispose();
    }
}
