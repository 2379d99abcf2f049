/*
 * Exercises the dev server's content serving over real HTTP, and calls ByteRange and ContentPath
 * directly for the header and path rules. xUnit builds a new instance for each test case, so each
 * case has its own temporary folder, client and server. InitializeAsync writes the file tree
 * before it starts the host on it, and DisposeAsync stops the host before it deletes the tree.
 * Most HTTP tests go through Get and compare the answer with mData, the bytes stored as
 * win32/content/ab/abcd. Faults are set on the test's own host, so they can't leak into another
 * test.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading.Tasks;
using DevServer;
using DevServer.Content;

namespace DevServer.Tests;

public class ContentModuleTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time, or leftovers of an aborted run, from
    /// sharing a folder.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "cdn-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The cast wraps at 256, so offset 990 holds 222 (990 - 3 * 256). Neighbouring bytes differ,
    /// which makes a range that is off by one show up in the content and not just in the length.
    /// </summary>
    private readonly byte[] mData = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    private DevServerHost? mHost;
    private readonly HttpClient mClient = new();

    public async Task InitializeAsync()
    {
        // The folders come first because the file writes below do not create missing directories.
        Directory.CreateDirectory(Path.Combine(mRoot, "win32", "content", "ab"));
        Directory.CreateDirectory(Path.Combine(mRoot, "win32", "manifest", "Main"));
        Directory.CreateDirectory(Path.Combine(mRoot, "win32", "diff"));
        await File.WriteAllBytesAsync(Path.Combine(mRoot, "win32", "content", "ab", "abcd"), mData);
        await File.WriteAllTextAsync(Path.Combine(mRoot, "win32", "manifest", "Main", "1"), "manifest");
        // This file sits directly in the content root, above win32/content, as the target that the
        // encoded "../.." request in the 404 test tries to reach.
        await File.WriteAllTextAsync(Path.Combine(mRoot, "secret.txt"), "outside");
        mHost = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = mRoot });
    }

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        // mHost is still null when the start failed, and the cleanup must not hide that failure
        // behind a second one.
        if (mHost != null) await mHost.DisposeAsync();
        Directory.Delete(mRoot, recursive: true);
    }

    private string Url(string path) => mHost!.BaseUrl + path;

    private async Task<HttpResponseMessage> Get(string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url(path));
        // Added without validation so that the header goes out as written and the server, not the
        // client library, is what judges it.
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        // SendAsync without a completion option reads the whole body before it returns, so a body
        // that breaks off would throw here. The cut-off test therefore makes its first request
        // without this helper.
        return await mClient.SendAsync(request);
    }

    [Fact]
    public async Task WholeFilesAndManifests()
    {
        using var whole = await Get("/win32/content/ab/abcd");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(1000, whole.Content.Headers.ContentLength);
        Assert.Equal(mData, await whole.Content.ReadAsByteArrayAsync());
        using var manifest = await Get("/win32/manifest/Main/1");
        Assert.Equal("manifest", await manifest.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The last two cases are the derived ones: "-10" asks for the final ten bytes, 1000 - 10 = 990
    /// to 999, and "990-5000" has its end clipped to the last offset, 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-", 206, 100, 999)]
    [InlineData("bytes=0-", 206, 0, 999)]
    [InlineData("bytes=10-19", 206, 10, 19)]
    [InlineData("bytes=-10", 206, 990, 999)]
    [InlineData("bytes=990-5000", 206, 990, 999)]
    public async Task RangesAnswerPartialContent(string range, int status, int first, int last)
    {
        using var response = await Get("/win32/content/ab/abcd", range);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(first, last, 1000), response.Content.Headers.ContentRange);
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        // HTTP ranges include their last byte while C# ranges exclude their end, hence the + 1:
        // "10-19" is ten bytes, mData[10..20].
        Assert.Equal(mData[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5000-")]
    public async Task RangePastTheEndIs416(string range)
    {
        using var response = await Get("/win32/content/ab/abcd", range);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The slashes are encoded as %2F because the client's Uri would fold a plain "../" away before
    /// sending, and the server would not see the climb. The "other" case takes a path that is right
    /// but for its kind.
    /// </summary>
    [Theory]
    [InlineData("/win32/content/ab/missing")]
    [InlineData("/win32/content/..%2F..%2Fsecret.txt")]
    [InlineData("/win32/other/ab/abcd")]
    [InlineData("/..%2Fsecret.txt/content/x")]
    public async Task MissingOrOutsideFilesAre404(string path)
    {
        using var response = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task IgnoreRangeAnswersTheWholeFile()
    {
        // The fault is keyed by a path prefix and must be set before the request. Without it an
        // open-ended range like this one is answered with 206, so the 200 and the full body come
        // from the fault.
        mHost!.Faults.Set("/win32/content/", Fault.IgnoreRange());
        using var response = await Get("/win32/content/ab/abcd", "bytes=500-");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mData, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task CutAfterBytesEndsTheBodyEarly()
    {
        // Times = 1 uses the fault up on the first request, so that the resuming request below is
        // answered normally.
        mHost!.Faults.Set("/win32/content/", Fault.CutAfter(300) with { Times = 1 });
        // Returning at the headers is needed to see the promised length of 1000 and to keep the
        // bytes that arrive before the connection breaks.
        using var response = await mClient.GetAsync(Url("/win32/content/ab/abcd"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        await Assert.ThrowsAnyAsync<Exception>(() => body.CopyToAsync(got));
        // The client may lose bytes the server had already sent, so the count is only bounded: at
        // least one, at most the 300 of the cut. What did arrive must be an exact prefix of the
        // file.
        Assert.InRange(got.Length, 1, 300);
        Assert.Equal(mData[..(int)got.Length], got.ToArray());

        // Resumes at the count received: after 300 bytes the header is "bytes=300-", whose first
        // byte is the one still missing.
        using var next = await Get("/win32/content/ab/abcd", $"bytes={got.Length}-");
        Assert.Equal(HttpStatusCode.PartialContent, next.StatusCode);
        var log = mHost.Requests.ForPath("/win32/content/ab/abcd");
        Assert.Contains(log, r => r.Headers.TryGetValue("Range", out var v) && v == $"bytes={got.Length}-");
    }

    [Fact]
    public async Task ThrottleStillDeliversEverything()
    {
        mHost!.Faults.Set("/win32/content/", Fault.Throttle(20_000));
        using var response = await Get("/win32/content/ab/abcd");
        Assert.Equal(mData, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Three outcomes share one bool?: null means Parse gave no range (absent, malformed, several
    /// ranges, another unit or a reversed one), false means a well-formed range that selects no
    /// byte, as any start in an empty file or a suffix of zero, and true means at least one byte,
    /// as offset 99 of 100.
    /// </summary>
    [Theory]
    [InlineData(null, 100, null)]
    [InlineData("bytes=a-", 100, null)]
    [InlineData("bytes=1-2,5-6", 100, null)]
    [InlineData("items=1-", 100, null)]
    [InlineData("bytes=5-2", 100, null)]
    [InlineData("bytes=0-", 0, false)]
    [InlineData("bytes=99-", 100, true)]
    [InlineData("bytes=-0", 100, false)]
    public void RangeParsing(string? header, long length, bool? satisfiable)
    {
        var range = ByteRange.Parse(header, length);
        Assert.Equal(satisfiable, range?.Satisfiable);
    }

    /// <summary>
    /// Resolve answers null for a refused path. The second case names a file that exists and lies
    /// under mRoot, so the rule is stricter than the root alone: dot segments are refused wherever
    /// they lead, and an empty rest is too.
    /// </summary>
    [Theory]
    [InlineData("win32", "content", "ab/abcd", true)]
    [InlineData("win32", "content", "../manifest/Main/1", false)]
    [InlineData("..", "content", "x", false)]
    [InlineData("win32", "content", "a/./b", false)]
    [InlineData("win32", "content", "", false)]
    public void ContentPathsStayUnderTheRoot(string platform, string kind, string rest, bool allowed)
    {
        var path = ContentPath.Resolve(mRoot, platform, kind, rest);
        Assert.Equal(allowed, path != null);
    }
}
