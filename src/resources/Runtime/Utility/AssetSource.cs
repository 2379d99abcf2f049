namespace QEL.ResourceManagement;

/// <summary>Kind of content source that <see cref="PathManager"/> maps to a base path.</summary>
public enum AssetSource
{
    Local = 0,
    RemoteMain = 1,
    RemoteDynamic = 2,
}
