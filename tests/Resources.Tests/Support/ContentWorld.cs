using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using Engine;
using Tests.Shared;

namespace Resources.Tests.Support;

/// <summary>
/// A headless engine with its own folders plus an in-process DevServer serving a temporary content
/// root. <see cref="Pump"/> runs frames until a condition holds, with short real waits for the network, for as
/// long as the server or the disk shows work going on.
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

    /// <summary>
    /// The server's log for a path, once it holds at least <paramref name="count"/> entries (the log is written after
    /// the answer). Fails, with what came, once the world stood still for the silence bound without them.
    /// </summary>
    public System.Collections.Generic.IReadOnlyList<RequestRecord> Requests(string path, int count = 1)
    {
        Until.Progress($"{count} request(s) for {path}", () => Server!.Requests.ForPath(path).Count >= count,
            () => $"{Server!.Requests.ForPath(path).Count} for the path, {Activity()}");
        return Server!.Requests.ForPath(path);
    }

    /// <summary>
    /// The server's log for a path once the <paramref name="expected"/> entries are in, after a short look for
    /// more: a request that should not go out, had it gone, shows within that look.
    /// </summary>
    public System.Collections.Generic.IReadOnlyList<RequestRecord> RequestsAndNoMore(string path, int expected, double lookSeconds = 2)
    {
        Requests(path, expected);
        Until.TryDone(() => Server!.Requests.ForPath(path).Count > expected, lookSeconds);
        return Server!.Requests.ForPath(path);
    }

    /// <summary>Waits until every request the server began has ended, and so is in its log (written as an answer ends).</summary>
    public void AllAnswered() =>
        Until.Done($"the server's open requests end ({Activity()} at the start)", () => Server!.Requests.InFlight == 0);

    /// <summary>
    /// Runs frames until <paramref name="done"/>; false once nothing moved (no request began or ended on the server,
    /// no byte was written below the world's folder) for <paramref name="silentSeconds"/>.
    /// </summary>
    public bool Pump(Func<bool> done, double silentSeconds = Until.Silence) =>
        Until.TryProgress(done, Activity, silentSeconds, () => Host.Step()).Done;

    /// <summary>
    /// Runs frames until <paramref name="done"/>; fails, saying what it waited for (<paramref name="what"/>, else the
    /// condition's text) and what it last saw, once nothing moved for <paramref name="silentSeconds"/>.
    /// </summary>
    public void PumpUntil(Func<bool> done, string? what = null, double silentSeconds = Until.Silence,
        [CallerArgumentExpression(nameof(done))] string condition = "") =>
        Until.Progress(what ?? condition, done, Activity, silentSeconds, () => Host.Step());

    /// <summary>What moves while the world works: the server's answered and open requests and the bytes on disk.</summary>
    public string Activity()
    {
        var watch = mActivityAge;
        if (mActivity.Length > 0 && watch.ElapsedMilliseconds < 50) return mActivity;
        string requests = Server == null ? "no server" : $"{Server.Requests.Snapshot().Count} answered, {Server.Requests.InFlight} open";
        mActivity = $"{requests}, {BytesOnDisk()} bytes on disk";
        watch.Restart();
        return mActivity;
    }

    private string mActivity = "";
    private readonly Stopwatch mActivityAge = Stopwatch.StartNew();

    private long BytesOnDisk() => BytesBelow(mDir.Path);

    /// <summary>The bytes of the files below a folder as they are now (files come and go meanwhile), 0 for none.</summary>
    public static long BytesBelow(string folder)
    {
        long bytes = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                try { bytes += file.Length; }
                catch (IOException) { } // gone meanwhile
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return bytes;
    }

    /// <summary>Runs frames until the task ends and gives its result (or throws its failure).</summary>
    public T Await<T>(Task<T> task, double silentSeconds = Until.Silence)
    {
        if (!Pump(() => task.IsCompleted, silentSeconds)) throw new TimeoutException($"the task did not finish: nothing moved for {silentSeconds:0.#} s ({Activity()})");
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
