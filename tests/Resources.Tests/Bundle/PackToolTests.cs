using System;
using System.IO;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.Bundle;

public class PackToolTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public void Dispose()
    {
        ContentBundle.UnloadAllBundles(true);
        mWorld.Dispose();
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
        File.WriteAllText(Path.Combine(src, "readme.txt"), "two, longer");
        Assert.Equal(0, ContentTool.Program.Main(["pack", Path.Combine(mWorld.Folder, "src"), v2]));

        string patch = Path.Combine(mWorld.Folder, "v1-v2.patch"), rebuilt = Path.Combine(mWorld.Folder, "v2.rebuilt");
        Assert.Equal(0, ContentTool.Program.Main(["diff", v1, v2, patch]));
        Assert.Equal(0, ContentTool.Program.Main(["patch", v1, patch, rebuilt]));
        Assert.Equal(File.ReadAllBytes(v2), File.ReadAllBytes(rebuilt));

        var bundle = ContentBundle.LoadFromFile(rebuilt)!;
        Assert.Equal("two, longer", bundle.LoadAsset<TextAsset>("Assets/Res/readme.txt")!.Text);
        Assert.Equal("Arm", bundle.LoadAsset<GameObject>("Hero")!.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("{\"speed\":3}", bundle.LoadAsset<DataAsset>("cfg")!.Json);

        Assert.Equal(2, ContentTool.Program.Main(["bogus"]));
        Assert.Equal(1, ContentTool.Program.Main(["pack", Path.Combine(mWorld.Folder, "nope"), v1]));
    }
}
