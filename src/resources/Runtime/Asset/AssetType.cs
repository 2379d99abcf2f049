namespace QEL.ResourceManagement;

/// <summary>The load mode; the framework always loads from remote bundles.</summary>
public enum AssetType
{
    LocalAsset = 0,
    LocalBundle = 1,
    RemoteBundle = 2,
}
