namespace QEL.ResourceManagement;

/// <summary>Process-wide flag: the asset table changed since the last bundle sweep.</summary>
public static class AssetCollectUtility
{
    public static bool AssetModified { get; set; }
}
