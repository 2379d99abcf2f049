/*
 * Measures the processor time the BI hub costs while nothing is traced. Run starts the host and a
 * local DevServer, measures once, creates the hub through SdkManager.Instance and measures again
 * for the same span. The endpoints are set before the hub is created, and the first measurement
 * must finish before Instance is touched, or it would include the hub.
 */
using System;
using System.Diagnostics;
using System.Threading;
using DevServer;
using Engine;
using QEL;
using QELConfig;

namespace GameBootLogic.Bench;

/// <summary>"bi-idle SECONDS": process CPU time while the BI sender idles, against the same process without the hub.</summary>
public static class BiIdleCpu
{
    public static int Run(string[] args)
    {
        // A missing or unreadable second argument gives 5 seconds.
        double seconds = args.Length > 1 && double.TryParse(args[1], out double s) ? s : 5;
        using HeadlessHost host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        DevServerHost server = DevServerHost.StartAsync().GetAwaiter().GetResult();
        SDKConfig.BIConfig.KinesisEndpoint = server.BaseUrl + "/aws/kinesis";
        SDKConfig.BIConfig.CognitoEndpoint = server.BaseUrl + "/aws/cognito";
        TimeSpan without = Measure(host, seconds);
        SdkManager hub = SdkManager.Instance;
        if (!hub.IsBIRunning) throw new InvalidOperationException("BI did not start");
        TimeSpan with = Measure(host, seconds);
        SdkManager.Destroy();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Milliseconds divided by ten times the seconds is a percentage of one core: 25 ms extra
        // over 5 s gives 25 / 50 = 0.5%.
        Console.WriteLine("BI idle CPU over {0:0.#} s: {1:0} ms with the hub, {2:0} ms without ({3:0.00}% of one core for the sender)",
            seconds, with.TotalMilliseconds, without.TotalMilliseconds, (with - without).TotalMilliseconds / (seconds * 10));
        return 0;
    }

    /// <summary>Moves the manual clock with real time in 10 ms steps and returns the process CPU time used meanwhile.</summary>
    private static TimeSpan Measure(HeadlessHost host, double seconds)
    {
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        // This covers all threads of the process, the DevServer's included; it runs in both
        // measurements, so its idle cost largely cancels in the subtraction.
        TimeSpan start = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            double now = watch.Elapsed.TotalSeconds;
            // Advances by the measured time, since Sleep(10) can last longer than 10 ms.
            host.Clock.Advance(now - last);
            last = now;
        }
        process.Refresh();
        return process.TotalProcessorTime - start;
    }
}
