using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;

namespace GameBootLogic.Tests;

/// <summary>moto's AWS emulator as a child process on a loopback port of its own, when it is installed.</summary>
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

    /// <summary>
    /// Starts the emulator on a port it picks itself (port 0: no other program can take it between a pick and the
    /// bind), reads that port from its "Running on" line, and returns once the emulator itself answers HTTP there.
    /// </summary>
    public static MotoServer Start()
    {
        string program = Find() ?? throw new InvalidOperationException("moto_server is not installed");
        var process = Process.Start(new ProcessStartInfo(program, "-H 127.0.0.1 -p 0")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var output = new StringBuilder();
        var bound = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (RunningOn.Match(line) is { Success: true } m) bound.TrySetResult(m.Groups[1].Value);
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        void Fail(string why)
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.Dispose();
            throw new InvalidOperationException("moto_server " + why + ":\n" + Output());
        }

        // A loaded machine takes long to start Python and import moto.
        var limit = Stopwatch.StartNew();
        Task ended = process.WaitForExitAsync();
        Task.WaitAny(new[] { bound.Task, ended }, StartLimit);
        if (!bound.Task.IsCompleted) Fail(ended.IsCompleted ? "ended before it listened" : "printed no address in " + StartLimit);
        string url = "http://127.0.0.1:" + bound.Task.Result;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        while (!Answers(http, url))
        {
            if (process.HasExited) Fail("ended before it answered on " + url);
            if (limit.Elapsed > StartLimit) Fail("did not answer on " + url + " in " + StartLimit);
            Thread.Sleep(100);
        }
        return new MotoServer(process, url);
    }

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120);

    private static readonly Regex RunningOn = new(@"Running on http://127\.0\.0\.1:(\d+)", RegexOptions.CultureInvariant);

    /// <summary>The emulator's own answer: its state API replies 200 with JSON (any other program on the port would not).</summary>
    private static bool Answers(HttpClient http, string url)
    {
        try
        {
            using var answer = http.GetAsync(url + "/moto-api/data.json").GetAwaiter().GetResult();
            if (answer.StatusCode != HttpStatusCode.OK) return false;
            using var body = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return body.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return false;
        }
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
