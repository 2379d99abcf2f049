/*
 * Steps the engine by hand on the main thread while Run, an async method, initialises the asset
 * manager, fetches the server's current source manifest and carries out the update. The awaits in
 * Run resume during those frames, so blocking on the task before it completes could stall the
 * process.
 */
using System;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;

namespace Resources.UpdateChild;

/// <summary>
/// Runs one content update in a process of its own, so a test can kill it at any point:
/// Resources.UpdateChild &lt;persistent&gt; &lt;packaged&gt; &lt;cache&gt; &lt;server url&gt;.
/// Prints "started", one "progress" line per progress report and "result &lt;UpdateResult&gt;".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: Resources.UpdateChild <persistent> <packaged> <cache> <server url>");
            return 2;
        }
        using var host = HeadlessHost.Start(new EngineOptions
        {
            PersistentDataPath = args[0],
            PackagedDataPath = args[1],
            TemporaryCachePath = args[2],
            LogToStandardOutput = false,
        });
        AssetManager.AssetRootPath = args[3];
        var run = Run(args[3]);
        while (!run.IsCompleted)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // The task is complete here, so this does not block; a failed run rethrows its own
        // exception.
        var result = run.GetAwaiter().GetResult();
        Console.WriteLine("result " + result);
        // Success and NoContent both exit with 0; other results give 1, and a wrong argument count
        // gave 2 above.
        return result is UpdateResult.Success or UpdateResult.NoContent ? 0 : 1;
    }

    private static async Task<UpdateResult> Run(string server)
    {
        await AssetManager.Initialize();
        using var request = EngineWebRequest.Get(server + "/win32/sources/current");
        await request.SendWebRequest();
        // A failed request or bytes that do not deserialize leave an empty manifest, and the
        // update still runs.
        BundleSourceMgr.Remote = request.Result == WebRequestResult.Success
            ? BundleSourceManifest.Deserialize(request.DownloadHandler?.Data ?? Array.Empty<byte>()) ?? new BundleSourceManifest()
            : new BundleSourceManifest();
        Console.WriteLine("started");
        return await AssetManager.UpdateChanges(
            null,
            (downloaded, total) => Console.WriteLine("progress " + downloaded + "/" + total),
            null,
            r =>
            {
                Console.WriteLine("error " + r.Code);
                return Task.CompletedTask;
            });
    }
}
