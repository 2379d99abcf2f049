namespace QEL.ResourceManagement;

/// <summary>The bundle that holds one asset path.</summary>
public sealed class BundleName
{
    public string bundleName = string.Empty;
}
