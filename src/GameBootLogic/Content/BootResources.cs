namespace GameBootLogic;

/// <summary>The content framework the boot drives; the host installs it before the boot starts.</summary>
public static class BootResources
{
    public static IBootResources Current { get; set; } = new BundleFolderResources(null);
}
