/*
 * Serves files from the content root over HTTP GET and can spoil the transfer on request, so that
 * a client's resume and retry handling can be exercised. Map registers the routes, and each
 * request runs through ServeAsync, which resolves the path, reads the request's fault, settles the
 * byte range and writes status and headers. A request with no fault, or one that only ignores
 * Range, is handed to SendFileAsync; other faults go to SendWithFaultAsync, which copies the bytes
 * by hand. No state is kept between requests, so headers must be complete before the first body
 * byte is written.
 */
using System;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Content;

/// <summary>
/// The content-delivery network: files of the content root under "/&lt;platform&gt;/content/...",
/// "/&lt;platform&gt;/manifest/..." and "/&lt;platform&gt;/diff/...", with "Range: bytes=N-" and "bytes=N-M"
/// (206 with Content-Range, 416 past the end), always with a Content-Length, and the content faults
/// (ignore Range, cut after N bytes, throttle).
/// </summary>
public sealed class ContentModule : IDevServerModule
{
    private const int ChunkSize = 64 * 1024;

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        foreach (var kind in new[] { "content", "manifest", "diff" })
        {
            string k = kind;
            routes.MapGet("/{platform}/" + k + "/{**rest}", (HttpContext http, string platform, string? rest) =>
                ServeAsync(context, http, platform, k, rest ?? ""));
        }
    }

    /// <summary>
    /// Answers 404 with an empty body alike for an unset content root, a path that does not resolve
    /// and a file that does not exist.
    /// </summary>
    private static async Task ServeAsync(DevServerContext context, HttpContext http, string platform, string kind, string rest)
    {
        string? root = context.Options.ContentRoot;
        string? path = root == null ? null : ContentPath.Resolve(root, platform, kind, rest);
        if (path == null || !File.Exists(path))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            http.Response.ContentLength = 0;
            return;
        }

        var fault = DevServerContext.FaultOf(http);
        long length = new FileInfo(path).Length;
        // A null range means the whole file with 200, whether the fault suppresses the header or
        // Parse finds nothing usable in it.
        var range = fault.Kind == FaultKind.IgnoreRange ? null : ByteRange.Parse(http.Request.Headers.Range.ToString(), length);
        http.Response.Headers.AcceptRanges = "bytes";
        http.Response.ContentType = "application/octet-stream";

        long start = 0, count = length;
        if (range is { } r)
        {
            if (!r.Satisfiable)
            {
                http.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                http.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                http.Response.ContentLength = 0;
                return;
            }
            start = r.Start;
            // End is inclusive, hence the + 1: "bytes=100-199" on a 1000-byte file sends 100
            // bytes.
            count = r.End - r.Start + 1;
            http.Response.StatusCode = StatusCodes.Status206PartialContent;
            http.Response.Headers.ContentRange = FormattableString.Invariant($"bytes {r.Start}-{r.End}/{length}");
        }
        else
        {
            http.Response.StatusCode = StatusCodes.Status200OK;
        }
        // The full count is announced even when a fault will cut the body, which lets the client
        // notice that bytes are missing.
        http.Response.ContentLength = count;

        if (fault.Kind == FaultKind.None || fault.Kind == FaultKind.IgnoreRange)
        {
            await http.Response.SendFileAsync(path, start, count, http.RequestAborted).ConfigureAwait(false);
            return;
        }
        await SendWithFaultAsync(http, path, start, count, fault).ConfigureAwait(false);
    }

    /// <summary>Lets the bytes sent so far reach the client, then drops the connection.</summary>
    private static async Task CutAsync(HttpContext http, CancellationToken cancel)
    {
        await http.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
        await Task.Delay(50, cancel).ConfigureAwait(false);
        http.Abort();
    }

    /// <summary>
    /// Fault offsets count bytes sent in this response, not positions in the file: a cut after 500
    /// on a range starting at 1000 stops before file offset 1500.
    /// </summary>
    private static async Task SendWithFaultAsync(HttpContext http, string path, long start, long count, Fault fault)
    {
        var cancel = http.RequestAborted;
        // long.MaxValue stands for "not active", so the loop's arithmetic needs no separate case
        // for each fault.
        long cutAfter = fault.Kind == FaultKind.CutAfterBytes ? fault.Bytes : long.MaxValue;
        long perSecond = fault.Kind == FaultKind.Throttle ? Math.Max(1, fault.Bytes) : 0;
        long holdAfter = fault.Kind == FaultKind.HoldAfterBytes && fault.Release != null ? fault.Bytes : long.MaxValue;
        // Throttled chunks hold about a tenth of a second of data: 1000 bytes per second gives
        // 100-byte chunks, and rates below 10 give single bytes.
        int chunk = perSecond > 0 ? (int)Math.Clamp(perSecond / 10, 1, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        file.Seek(start, SeekOrigin.Begin);
        long sent = 0;
        var started = DateTime.UtcNow;
        try
        {
            while (sent < count)
            {
                // True at most once, since the next successful read moves sent past the mark. The
                // flush delivers everything before the mark, or just the headers when it is 0,
                // before waiting for the release.
                if (sent == holdAfter)
                {
                    await http.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
                    await fault.Release!.WaitAsync(cancel).ConfigureAwait(false);
                }
                int want = (int)Math.Min(Math.Min(chunk, count - sent), cutAfter - sent);
                // Shortens the read so that sent lands exactly on holdAfter; overshooting would
                // make the equality test above miss the hold.
                if (sent < holdAfter) want = (int)Math.Min(want, holdAfter - sent);
                // Reached when the cut lies before the end of the body: with a cut at 100000,
                // reads of 65536 and 34464 bytes leave want at 0.
                if (want <= 0)
                {
                    await CutAsync(http, cancel).ConfigureAwait(false);
                    return;
                }
                int n = await file.ReadAsync(buffer.AsMemory(0, want), cancel).ConfigureAwait(false);
                if (n <= 0) break;
                await http.Response.Body.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                sent += n;
                if (perSecond > 0)
                {
                    await http.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
                    // The due time comes from the total sent since the start, so a late chunk
                    // shortens later waits and the average rate holds.
                    var due = started + TimeSpan.FromSeconds((double)sent / perSecond);
                    var wait = due - DateTime.UtcNow;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, cancel).ConfigureAwait(false);
                }
            }
            // Covers a cut that falls exactly on the last byte, where the loop ends before want
            // can reach 0. A cut beyond count never fires.
            if (sent >= cutAfter) await CutAsync(http, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }
}
