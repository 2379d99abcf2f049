using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using Engine;

namespace Resources.Tests.Support;

/// <summary>
/// A headless engine with its own folders plus an in-process DevServer serving a temporary content
/// root. <see cref="Pump"/> runs frames until a condition holds, with short real waits for the network.
/// </summary>
public sealed class ContentWorld : IDisposable
{
    private readonly TempDir mDir = new();

    public ContentWorld(bool startServer = true)
    {
        ContentRoot = Directory.CreateDirectory(Path.Combine(mDir.Path, "cdn")).FullName;
        Host = HeadlessHost.Start(new EngineOptions
        {
            PersistentDataPath = Path.Combine(mDir.Path, "persistent"),
            PackagedDataPath = Path.Combine(mDir.Path, "packaged"),
            TemporaryCachePath = Path.Combine(mDir.Path, "cache"),
            LogToStandardOutput = false,
        });
        // The engine's main-thread context is on this thread now: start and stop the server off it.
        if (startServer)
            Server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { ContentRoot = ContentRoot })).GetAwaiter().GetResult();
    }

    public HeadlessHost Host { get; }
    public DevServerHost? Server { get; }
    public string ContentRoot { get; }
    public string Folder => mDir.Path;
    public string BaseUrl => Server!.BaseUrl;

    /// <summary>The running server (for its request log and fault table).</summary>
    public DevServerHost World() => Server!;

    /// <summary>Writes a file into the content root at "win32/&lt;kind&gt;/&lt;relative&gt;" and returns its address.</summary>
    public string Publish(string relative, byte[] data, string kind = "content")
    {
        string path = Path.Combine(ContentRoot, "win32", kind, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return $"{BaseUrl}/win32/{kind}/{relative}";
    }

    /// <summary>Publishes a content bundle under its hash: "/win32/content/&lt;hh&gt;/&lt;hash&gt;".</summary>
    public string PublishContent(string hash, byte[] data) => Publish(hash[..2] + "/" + hash, data);

    /// <summary>The server's log for a path, once it holds at least <paramref name="count"/> entries (the log is written after the answer).</summary>
    public System.Collections.Generic.IReadOnlyList<RequestRecord> Requests(string path, int count = 1)
    {
        var watch = Stopwatch.StartNew();
        while (Server!.Requests.ForPath(path).Count < count && watch.ElapsedMilliseconds < 2000) Thread.Sleep(2);
        return Server.Requests.ForPath(path);
    }

    public bool Pump(Func<bool> done, double timeoutSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Host.Step();
            if (!done()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the task ends and gives its result (or throws its failure).</summary>
    public T Await<T>(Task<T> task, double timeoutSeconds = 30)
    {
        if (!Pump(() => task.IsCompleted, timeoutSeconds)) throw new TimeoutException("the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames for a little real time (lets in-flight work settle).</summary>
    public void Settle(int milliseconds = 100)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (Server != null) Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Host.Dispose();
        mDir.Dispose();
    }
}
