/*
 * Runs the content tool's pack, diff and patch commands in-process through Program.Main and loads
 * the results with ContentBundle, so packer and loader are checked against each other. Input files
 * are written to the test's own world folder, and the exit code is checked before any output is
 * loaded. Unreadable input must name the file and leave no bundle behind.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.Tests.Support;
using Resources.Tests.Support;

namespace Resources.Tests.Bundle;

public class PackToolTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public void Dispose()
    {
        // Loaded bundles came from files in the world's folder, so they are unloaded before the
        // world is disposed.
        ContentBundle.UnloadAllBundles(true);
        mWorld.Dispose();
    }

    /// <summary>
    /// Each row holds a file name, its content and the reason expected in the error. The truncated
    /// image has a valid signature and an IHDR chunk that announces 13 bytes but ends after 8, so
    /// checking the signature alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData("broken.png", "not a PNG at all", "not a readable PNG image")]
    [InlineData("truncated.png", "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\0\0\0\u0010\0\0\0\u0010", "not a readable PNG image")]
    [InlineData("cfg.asset.json", "{\"speed\":", "invalid JSON")]
    [InlineData("list.asset.json", "[1, 2]", "must be a JSON object")]
    public void A_file_the_game_could_not_read_is_refused_with_its_name_and_nothing_is_written(string file, string content, string reason)
    {
        string src = Directory.CreateDirectory(Path.Combine(mWorld.Folder, "bad")).FullName;
        // A good file sits beside the bad one, so the test also shows that one bad file stops the
        // whole bundle.
        File.WriteAllText(Path.Combine(src, "readme.txt"), "fine");
        // Latin1 writes each character as one byte, which keeps the 0x89 of the PNG signature
        // intact; UTF-8 would turn it into two bytes.
        File.WriteAllText(Path.Combine(src, file), content, System.Text.Encoding.Latin1);
        string output = Path.Combine(mWorld.Folder, "out", "bad.bundle");
        var error = new StringWriter();
        TextWriter before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, ContentTool.Program.Main(["pack", src, output]));
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even when the
            // assertion throws.
            Console.SetError(before);
        }
        Assert.Contains(file, error.ToString());
        Assert.Contains(reason, error.ToString());
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void EveryPngFormIsPackedAndLoadsWithItsPixels()
    {
        string src = Directory.CreateDirectory(Path.Combine(mWorld.Folder, "forms", "Assets", "Art")).FullName;
        var expected = new Dictionary<string, byte[]>();
        foreach (PngForm form in PngForms.All())
        {
            string name = form.Name.Replace(' ', '-').Replace('+', '-');
            // The count grows with each form, so the seeds run 0, 1, 2 and so on. File names must
            // stay distinct after the replacements above, because they key the expected pixels.
            var (png, rgba) = PngForms.Make(form, 7, 5, seed: expected.Count);
            File.WriteAllBytes(Path.Combine(src, name + ".png"), png);
            expected[name] = rgba;
        }
        string output = Path.Combine(mWorld.Folder, "forms.bundle");
        Assert.Equal(0, ContentTool.Program.Main(["pack", Path.Combine(mWorld.Folder, "forms"), output]));

        var bundle = ContentBundle.LoadFromFile(output)!;
        foreach (var (name, rgba) in expected)
        {
            var texture = bundle.LoadAsset<Texture2D>(name);
            Assert.True(texture != null, name);
            // Unequal sides make a swap of width and height show up.
            Assert.Equal((7, 5), (texture.Width, texture.Height));
            Assert.True(rgba.SequenceEqual(texture.GetRgba32()), name);
        }
    }

    [Fact]
    public void PackThenDiffThenPatchFromTheCommandLine()
    {
        string src = Directory.CreateDirectory(Path.Combine(mWorld.Folder, "src", "Assets", "Res")).FullName;
        File.WriteAllText(Path.Combine(src, "readme.txt"), "one");
        File.WriteAllText(Path.Combine(src, "Hero.prefab.json"), "{\"name\":\"Hero\",\"children\":[{\"name\":\"Arm\"}]}");
        File.WriteAllText(Path.Combine(src, "cfg.asset.json"), "{\"speed\":3}");
        string v1 = Path.Combine(mWorld.Folder, "v1.bundle"), v2 = Path.Combine(mWorld.Folder, "v2.bundle");
        Assert.Equal(0, ContentTool.Program.Main(["pack", Path.Combine(mWorld.Folder, "src"), v1]));
        // Changed between the two packs, and to a different length, so the patch has to cope with
        // content that grows.
        File.WriteAllText(Path.Combine(src, "readme.txt"), "two, longer");
        Assert.Equal(0, ContentTool.Program.Main(["pack", Path.Combine(mWorld.Folder, "src"), v2]));

        string patch = Path.Combine(mWorld.Folder, "v1-v2.patch"), rebuilt = Path.Combine(mWorld.Folder, "v2.rebuilt");
        Assert.Equal(0, ContentTool.Program.Main(["diff", v1, v2, patch]));
        Assert.Equal(0, ContentTool.Program.Main(["patch", v1, patch, rebuilt]));
        // The rebuilt bundle must equal v2 byte for byte, not merely load.
        Assert.Equal(File.ReadAllBytes(v2), File.ReadAllBytes(rebuilt));

        var bundle = ContentBundle.LoadFromFile(rebuilt)!;
        // Assets are found by full path, as here, or by bare name: Hero for Hero.prefab.json and
        // cfg for cfg.asset.json.
        Assert.Equal("two, longer", bundle.LoadAsset<TextAsset>("Assets/Res/readme.txt")!.Text);
        Assert.Equal("Arm", bundle.LoadAsset<GameObject>("Hero")!.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("{\"speed\":3}", bundle.LoadAsset<DataAsset>("cfg")!.Json);

        // An unknown command exits 2, while a known command whose source folder is missing exits
        // 1.
        Assert.Equal(2, ContentTool.Program.Main(["bogus"]));
        Assert.Equal(1, ContentTool.Program.Main(["pack", Path.Combine(mWorld.Folder, "nope"), v1]));
    }
}
