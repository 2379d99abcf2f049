using System;
using System.Buffers;
using System.Diagnostics;
using System.IO;
using System.IO.Hashing;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Resources.Bench;

/// <summary>
/// "durable-peer &lt;address list&gt; &lt;folder&gt; &lt;concurrency&gt; batch|window|whole": the plain .NET download that is as
/// durable as the update's cache writes. HttpClient with one connection per slot; every address goes to
/// "&lt;name&gt;/&lt;name&gt;/__data_tmp" (CRC-32 taken on the way), which is flushed to the disk and renamed to "__data";
/// "__info" is written through "__info_tmp" and a rename, without a flush. "batch" starts <c>concurrency</c>
/// downloads and waits for all of them before the next batch (the update's rule); "window" keeps
/// <c>concurrency</c> tasks each taking the next address; both stream each body through a buffered file stream.
/// "whole" is the sliding window reading each body whole into a pooled array, taking its CRC-32 there and writing
/// it with one unbuffered write. No engine, no frames.
/// </summary>
public static class DurablePeer
{
    public static int Run(string listFile, string folder, int concurrency, string rule)
    {
        string[] urls = File.ReadAllLines(listFile).Where(l => l.Length > 0).ToArray();
        using var client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = concurrency,
            AutomaticDecompression = DecompressionMethods.None,
        });
        var watch = Stopwatch.StartNew();
        int failed = 0;
        bool whole = rule == "whole";
        async Task One(string url)
        {
            try { await (whole ? FetchWhole(client, url, folder) : Fetch(client, url, folder)).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Interlocked.Increment(ref failed);
            }
        }
        if (rule == "batch")
        {
            for (int i = 0; i < urls.Length; i += concurrency)
                Task.WhenAll(urls.Skip(i).Take(concurrency).Select(One)).GetAwaiter().GetResult();
        }
        else
        {
            int next = -1;
            async Task Worker()
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < urls.Length) await One(urls[i]).ConfigureAwait(false);
            }
            Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(Worker))).GetAwaiter().GetResult();
        }
        Console.WriteLine(FormattableString.Invariant($"files={urls.Length} failed={failed} rule={rule} seconds={watch.Elapsed.TotalSeconds:F3} allocated={GC.GetTotalAllocatedBytes() / 1e6:F1}MB collections={GC.CollectionCount(0)}"));
        return failed == 0 ? 0 : 1;
    }

    private static async Task Fetch(HttpClient client, string url, string root)
    {
        string entry = EntryOf(url, root);
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        string temp = Path.Combine(entry, "__data_tmp");
        var crc = new Crc32();
        await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
        await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: false))
        {
            var buffer = new byte[1 << 16];
            int n;
            while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                file.Write(buffer, 0, n);
            }
            file.Flush(flushToDisk: true);
        }
        _ = crc.GetCurrentHashAsUInt32();
        Commit(entry, temp);
    }

    private static async Task FetchWhole(HttpClient client, string url, string root)
    {
        string entry = EntryOf(url, root);
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        int length = checked((int)(response.Content.Headers.ContentLength ?? throw new IOException("no length: " + url)));
        string temp = Path.Combine(entry, "__data_tmp");
        byte[] body = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            await using (var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
                await stream.ReadExactlyAsync(body.AsMemory(0, length)).ConfigureAwait(false);
            _ = Crc32.HashToUInt32(body.AsSpan(0, length));
            using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            file.Write(body, 0, length);
            file.Flush(flushToDisk: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
        Commit(entry, temp);
    }

    private static string EntryOf(string url, string root)
    {
        string name = url[(url.LastIndexOf('/') + 1)..];
        string entry = Path.Combine(root, name, name);
        Directory.CreateDirectory(entry);
        return entry;
    }

    // The flushed data renamed into place, then the info through a rename without a flush.
    private static void Commit(string entry, string temp)
    {
        File.Move(temp, Path.Combine(entry, "__data"), overwrite: true);
        string info = Path.Combine(entry, "__info");
        File.WriteAllText(info + "_tmp", "-1\n0\n1\n__data\n");
        File.Move(info + "_tmp", info, overwrite: true);
    }
}
