using System;
using System.IO;
using Resources.Tests.Support;

namespace Resources.Tests.Bundle;

public class ReleaseToolTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public ReleaseToolTests() => ContentState.Reset();

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    private (int Code, string Out, string Err) Tool(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var (o, e) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            return (ContentTool.Program.Main(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(o);
            Console.SetError(e);
        }
    }

    [Fact]
    public void Releases_lay_out_the_content_tree_and_inspect_prints_them()
    {
        string cdn = Path.Combine(mWorld.Folder, "cdn");
        Assert.Equal(0, Tool("release", Path.Combine(ReleaseWorld.SamplesFolder, "v1"), cdn, "--version", "1").Code);
        Assert.Equal(0, Tool("release", Path.Combine(ReleaseWorld.SamplesFolder, "v2"), cdn, "--version", "2", "--previous", "1").Code);
        var manifest = Tool("inspect", "manifest", Path.Combine(cdn, "win32", "manifest", "Main", "2"));
        Assert.Contains("bundle events.ab", manifest.Out);
        Assert.DoesNotContain("legacy.ab", manifest.Out);
        Assert.Contains("asset Assets/UI/LogoLoading.prefab -> LogoLoading.prefab.ab", manifest.Out);
        Assert.Contains("2 patches", Tool("inspect", "diff", Path.Combine(cdn, "win32", "diff", "manifest", "2")).Out);
        Assert.Contains("source Main version=2 type=UpdateInLogo", Tool("inspect", "sources", Path.Combine(cdn, "win32", "sources", "current")).Out);
        Assert.Equal(0, Tool("current", cdn, "win32", "1").Code);
        Assert.Contains("version=1", Tool("inspect", "sources", Path.Combine(cdn, "win32", "sources", "current")).Out);
        Assert.Empty(Directory.GetFiles(cdn, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_map_file_puts_loose_files_into_the_named_bundles()
    {
        string content = Directory.CreateDirectory(Path.Combine(mWorld.Folder, "loose", "Assets", "Text")).FullName;
        File.WriteAllText(Path.Combine(content, "a.txt"), "a");
        File.WriteAllText(Path.Combine(content, "b c.txt"), "b");
        string root = Path.Combine(mWorld.Folder, "loose");
        string map = Path.Combine(mWorld.Folder, "map.txt");
        File.WriteAllLines(map, new[] { "# file bundle", "Assets/Text/a.txt one.ab", "Assets/Text/b c.txt two.ab" });
        string cdn = Path.Combine(mWorld.Folder, "cdn");
        Assert.Equal(0, Tool("release", root, cdn, "--version", "1", "--map", map).Code);
        var printed = Tool("inspect", "manifest", Path.Combine(cdn, "win32", "manifest", "Main", "1")).Out;
        Assert.Contains("asset Assets/Text/a.txt -> one.ab", printed);
        Assert.Contains("asset Assets/Text/b c.txt -> two.ab", printed);

        File.WriteAllLines(map, new[] { "../outside.txt one.ab" });
        var bad = Tool("release", root, cdn, "--version", "2", "--map", map);
        Assert.Equal(1, bad.Code);
        Assert.Contains("no such file in the content folder", bad.Err);
    }

    [Theory]
    [InlineData("release", "{content}", "{out}")]
    [InlineData("release", "{content}", "{out}", "--version", "x")]
    [InlineData("release", "{content}", "{out}", "--version", "2", "--previous", "5")]
    [InlineData("release", "{content}", "{out}", "--version", "3", "--previous", "2")]
    [InlineData("release", "{content}", "{out}", "--version", "1", "--source", "../up")]
    [InlineData("release", "/no/such/folder", "{out}", "--version", "1")]
    [InlineData("inspect", "manifest", "{content}/bundles.txt")]
    [InlineData("inspect", "diff", "{content}/bundles.txt")]
    [InlineData("inspect", "nothing", "{content}/bundles.txt")]
    [InlineData("current", "{out}", "win32", "7")]
    public void Bad_input_gets_one_error_line_and_a_failing_exit(params string[] args)
    {
        string content = Path.Combine(ReleaseWorld.SamplesFolder, "v1");
        string output = Path.Combine(mWorld.Folder, "out");
        var resolved = Array.ConvertAll(args, a => a.Replace("{content}", content).Replace("{out}", output));
        var (code, _, err) = Tool(resolved);
        Assert.Equal(1, code);
        Assert.StartsWith("error: ", err.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.DoesNotContain("   at ", err);
    }
}
