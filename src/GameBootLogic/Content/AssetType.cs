namespace QEL.ResourceManagement;

/// <summary>How the content framework loads assets.</summary>
public enum AssetType
{
    LocalAsset = 0,
    LocalBundle = 1,
    RemoteBundle = 2,
}
