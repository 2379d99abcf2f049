/*
 * Checks how the answer of /gateway/entrance depends on the release file under the server's
 * content root. Each test starts its host on an empty root, then WriteCurrent may place
 * win32/sources/current there, and Entrance fetches and parses the answer. As the file appears
 * only after the start, the tests also require the server to notice it while running.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;

namespace DevServer.Tests;

public class EntranceSourcesTests : IAsyncLifetime
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "entrance-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient mClient = new();
    private DevServerHost? mHost;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(mRoot);
        mHost = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = mRoot });
    }

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        if (mHost != null) await mHost.DisposeAsync();
        Directory.Delete(mRoot, recursive: true);
    }

    // The source list as a release writes it: a zip with one entry of count, then name, version, type, auto-load.
    private void WriteCurrent(byte[]? raw = null)
    {
        string path = Path.Combine(mRoot, "win32", "sources", "current");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Raw bytes replace the whole zip, which lets a test store a file that can't be read as
        // one.
        if (raw != null)
        {
            File.WriteAllBytes(path, raw);
            return;
        }
        // The three using declarations are disposed in reverse order on return: the writer ends
        // the entry, the archive then writes its directory, and the file closes last. Another
        // order would leave a broken zip.
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        using var writer = new BinaryWriter(zip.CreateEntry("sources").Open(), new UTF8Encoding(false));
        // The widths are part of the format: the count is a four-byte int, the strings carry a
        // length prefix, and the casts below keep type and auto-load at one byte each.
        writer.Write(1);
        writer.Write("Main");
        writer.Write("101");
        writer.Write((byte)2);
        writer.Write((byte)0);
    }

    private async Task<JsonElement> Entrance()
    {
        string body = await mClient.GetStringAsync(mHost!.BaseUrl + "/gateway/entrance?client_id=g:1.0&bundle_id=x");
        // Clone makes the element independent of the JsonDocument, which goes out of scope here.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    [Fact]
    public async Task The_entrance_names_the_current_release_and_the_server_as_content_root()
    {
        WriteCurrent();
        JsonElement e = await Entrance();
        JsonElement source = e.GetProperty("bundle_source")[0];
        Assert.Equal("Main", source.GetProperty("name").GetString());
        Assert.Equal("101", source.GetProperty("version").GetString());
        Assert.Equal(2, source.GetProperty("update_type").GetInt32());
        Assert.Equal(mHost!.BaseUrl, e.GetProperty("cdn_url").GetString());
    }

    /// <summary>
    /// With false there is no file at all; with true there are three bytes that are not a zip. Both
    /// must give the same fallback: the "boot" source and a content address ending in "/cdn" in
    /// place of the bare server address.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_readable_release_the_entrance_keeps_its_default_sources(bool damaged)
    {
        if (damaged) WriteCurrent(new byte[] { 1, 2, 3 });
        JsonElement e = await Entrance();
        Assert.Equal("boot", e.GetProperty("bundle_source")[0].GetProperty("name").GetString());
        Assert.EndsWith("/cdn", e.GetProperty("cdn_url").GetString());
    }
}
