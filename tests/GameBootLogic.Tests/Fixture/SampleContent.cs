using System;
using System.IO;
using System.Linq;
using System.Reflection;

namespace GameBootLogic.Tests;

/// <summary>The sample game module packed by the content tool into one bundle, as a release ships it.</summary>
public static class SampleContent
{
    private static readonly Lazy<string> sFolder = new(Pack);

    /// <summary>A folder holding the packed bundle.</summary>
    public static string BundleFolder => sFolder.Value;

    public static string ModuleStage => typeof(SampleContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "SampleModuleStage").Value!;

    private static string Pack()
    {
        string folder = Path.Combine(Path.GetTempPath(), "boot-sample-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ContentTool.BundlePacker.Pack(ModuleStage, Path.Combine(folder, "domain.bundle"));
        return folder;
    }
}
