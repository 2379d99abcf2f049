/*
 * Drives the content tool's release, inspect, current and patch commands in-process and checks
 * exit codes, printed text and the files left on disk. Tool is the common path: it swaps the
 * console writers, runs Program.Main and returns the exit code with both outputs. Most tests
 * release the sample content into a cdn folder inside the test's own world, then read it back
 * through inspect. Exit code 2 stands for wrong usage and 1 for work that failed.
 */
using System;
using System.IO;
using System.Linq;
using Resources.Tests.Support;

namespace Resources.Tests.Bundle;

public class ReleaseToolTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    /// <summary>
    /// ContentState is static, so it is reset before each test as well as after it, and no test
    /// depends on what ran earlier.
    /// </summary>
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
        // Saved before the redirect, because the finally block must put back the real writers even
        // if Main throws.
        var (o, e) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished before the two
            // writers are read.
            return (ContentTool.Program.Main(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(o);
            Console.SetError(e);
        }
    }

    [Fact]
    public void Usage_errors_exit_2_and_a_patch_that_does_not_apply_says_why_without_pointing_at_a_log()
    {
        // Both folders are given and only --version is missing, so exit code 2 can only come from
        // that.
        var missingVersion = Tool("release", Path.Combine(ReleaseWorld.SamplesFolder, "v1"), Path.Combine(mWorld.Folder, "cdn"));
        Assert.Equal(2, missingVersion.Code);
        Assert.StartsWith("error: release needs --version", missingVersion.Err);

        string old = Path.Combine(mWorld.Folder, "old.bin"), junk = Path.Combine(mWorld.Folder, "junk.patch"), output = Path.Combine(mWorld.Folder, "out.bin");
        File.WriteAllBytes(old, new byte[1000]);
        File.WriteAllBytes(junk, System.Text.Encoding.ASCII.GetBytes(new string('x', 300)));
        var patch = Tool("patch", old, junk, output);
        Assert.Equal(1, patch.Code);
        // The whole error output is compared, so any additional line, such as a hint to look in a
        // log, fails the test.
        Assert.Equal("error: " + junk + " does not apply to " + old + ": the patch is damaged or was made from another file; nothing was written to " + output + ".", patch.Err.Trim());
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Releases_lay_out_the_content_tree_and_inspect_prints_them()
    {
        string cdn = Path.Combine(mWorld.Folder, "cdn");
        Assert.Equal(0, Tool("release", Path.Combine(ReleaseWorld.SamplesFolder, "v1"), cdn, "--version", "1").Code);
        // Builds on the release above: --previous 1 needs version 1 to be in the same cdn folder
        // already, so the two calls cannot change places.
        Assert.Equal(0, Tool("release", Path.Combine(ReleaseWorld.SamplesFolder, "v2"), cdn, "--version", "2", "--previous", "1").Code);
        var manifest = Tool("inspect", "manifest", Path.Combine(cdn, "win32", "manifest", "Main", "2"));
        Assert.Contains("bundle events.ab", manifest.Out);
        Assert.DoesNotContain("legacy.ab", manifest.Out);
        Assert.Contains("asset Assets/UI/LogoLoading.prefab -> LogoLoading.prefab.ab", manifest.Out);
        // The diff is stored under the newer version's number, 2, not under the version it starts
        // from.
        Assert.Contains("2 patches", Tool("inspect", "diff", Path.Combine(cdn, "win32", "diff", "manifest", "2")).Out);
        Assert.Contains("source Main version=2 type=UpdateInLogo", Tool("inspect", "sources", Path.Combine(cdn, "win32", "sources", "current")).Out);
        // A release makes itself current, so the sources file showed version 2 until this command
        // points it back to 1.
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
        // The first line is a comment. In the last one the path itself contains a space, so the
        // bundle name is what follows the last space: b c.txt goes to two.ab.
        File.WriteAllLines(map, new[] { "# file bundle", "Assets/Text/a.txt one.ab", "Assets/Text/b c.txt two.ab" });
        string cdn = Path.Combine(mWorld.Folder, "cdn");
        Assert.Equal(0, Tool("release", root, cdn, "--version", "1", "--map", map).Code);
        var printed = Tool("inspect", "manifest", Path.Combine(cdn, "win32", "manifest", "Main", "1")).Out;
        Assert.Contains("asset Assets/Text/a.txt -> one.ab", printed);
        Assert.Contains("asset Assets/Text/b c.txt -> two.ab", printed);

        // A path that climbs out of the content folder is reported like a missing file, with exit
        // code 1.
        File.WriteAllLines(map, new[] { "../outside.txt one.ab" });
        var bad = Tool("release", root, cdn, "--version", "2", "--map", map);
        Assert.Equal(1, bad.Code);
        Assert.Contains("no such file in the content folder", bad.Err);
    }

    [Fact]
    public void A_release_again_writes_only_what_changed_and_a_reader_of_the_old_files_is_never_in_the_way()
    {
        string content = Path.Combine(mWorld.Folder, "content");
        // The samples are copied because this test edits its content, and the sample folder is
        // shared with other tests.
        foreach (string file in Directory.GetFiles(Path.Combine(ReleaseWorld.SamplesFolder, "v1"), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(Path.Combine(ReleaseWorld.SamplesFolder, "v1"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string cdn = Path.Combine(mWorld.Folder, "cdn"), packaged = Path.Combine(mWorld.Folder, "packaged");
        // The same arguments run twice, so the second run releases version 1 again over its own
        // output.
        string[] release = { "release", content, cdn, "--version", "1", "--packaged", packaged };
        Assert.Equal(0, Tool(release).Code);

        // Every file as it stands, marked with an old time: a file written again loses the mark.
        var marked = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Lists the output of the first run only. Files that the second run creates under new
        // names are not in it and so never count as rewritten.
        string[] files = Directory.GetFiles(mWorld.Folder, "*", SearchOption.AllDirectories)
            .Where(f => f.StartsWith(cdn, StringComparison.Ordinal) || f.StartsWith(packaged, StringComparison.Ordinal)).ToArray();
        foreach (string file in files) File.SetLastWriteTimeUtc(file, marked);
        string changed = Path.Combine(packaged, "AssetBundles", "tables.ab"), unchanged = Path.Combine(packaged, "AssetBundles", "prefabs.ab");
        byte[] before = File.ReadAllBytes(changed);
        // One added line changes tables.ab; prefabs.ab keeps its content and serves as the
        // counterpart that must be left alone.
        File.AppendAllText(Path.Combine(content, "tables.ab", "Assets", "Tables", "Items.txt"), "\nmore");

        // As a game running from the output holds its packaged bundles.
        using (var readerOfChanged = new FileStream(changed, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var readerOfUnchanged = new FileStream(unchanged, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            var again = Tool(release);
            // Passing the error text makes a failure show what the tool printed.
            Assert.True(again.Code == 0, again.Err);
            Assert.Contains("(1 new)", again.Out);
            var buffer = new byte[before.Length];
            // The reader was opened before the second release and must still see the old bytes,
            // although the path leads to the new bundle afterwards.
            readerOfChanged.ReadExactly(buffer);
            Assert.Equal(before, buffer);
        }

        Assert.NotEqual(before, File.ReadAllBytes(changed));
        // File.Exists is needed because GetLastWriteTimeUtc returns a default date for a missing
        // file instead of throwing, which would look like a rewrite. Sorting makes the comparison
        // independent of directory order.
        string[] rewritten = files.Where(f => File.Exists(f) && File.GetLastWriteTimeUtc(f) != marked).Select(f => Path.GetRelativePath(mWorld.Folder, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // One changed bundle touches three existing files: the manifest in the cdn, the packaged
        // Main file and the packaged bundle.
        Assert.Equal(new[] { Path.Combine("cdn", "win32", "manifest", "Main", "1"), Path.Combine("packaged", "AssetBundles", "Main"), Path.Combine("packaged", "AssetBundles", "tables.ab") }, rewritten);
        Assert.Empty(Directory.GetFiles(mWorld.Folder, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row gives the exit code, then the arguments. Previous 5 for version 2 is wrong in
    /// itself and exits 2, while previous 2 for version 3 is well formed but was never released, so
    /// it exits 1. Both rows with the kind nothing exit 2, whether or not the file exists, so the
    /// kind is judged before the file.
    /// </summary>
    [Theory]
    [InlineData(2, "release", "{content}", "{out}")]
    [InlineData(2, "release", "{content}", "{out}", "--version", "x")]
    [InlineData(2, "release", "{content}", "{out}", "--version", "2", "--previous", "5")]
    [InlineData(1, "release", "{content}", "{out}", "--version", "3", "--previous", "2")]
    [InlineData(2, "release", "{content}", "{out}", "--version", "1", "--source", "../up")]
    [InlineData(1, "release", "/no/such/folder", "{out}", "--version", "1")]
    [InlineData(1, "inspect", "manifest", "{content}/bundles.txt")]
    [InlineData(1, "inspect", "diff", "{content}/bundles.txt")]
    [InlineData(2, "inspect", "nothing", "{content}/bundles.txt")]
    [InlineData(2, "inspect", "nothing", "/no/such/file")]
    [InlineData(1, "current", "{out}", "win32", "7")]
    public void Bad_input_gets_one_error_line_and_a_failing_exit(int exitCode, params string[] args)
    {
        string content = Path.Combine(ReleaseWorld.SamplesFolder, "v1");
        string output = Path.Combine(mWorld.Folder, "out");
        // Attributes accept only constants, so the folders known at run time are filled in here.
        var resolved = Array.ConvertAll(args, a => a.Replace("{content}", content).Replace("{out}", output));
        var (code, _, err) = Tool(resolved);
        // Usage errors exit 2, failures of the work 1.
        Assert.Equal(exitCode, code);
        // Looks at the last non-empty line, so other output may come before the error but nothing
        // may follow it.
        Assert.StartsWith("error: ", err.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        // Lines of a .NET stack trace start this way, so an unhandled exception dumped to the user
        // would be caught here.
        Assert.DoesNotContain("   at ", err);
    }
}
