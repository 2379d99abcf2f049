using Engine;

namespace QEL.ResourceManagement;

/// <summary>Makes the request that brings a content bundle into the engine's bundle cache.</summary>
public static class WebRequestAssetBundle
{
    /// <summary>
    /// An unsent request for <paramref name="url"/> into its cache entry's "__data", fetched only when the
    /// cache lacks the version. A non-zero <paramref name="crc32"/> (the manifest's) is checked after the download.
    /// An address whose file name is no plain folder name ("..", or holding a separator) is refused with an
    /// <see cref="System.ArgumentException"/>, as its entry would land outside the cache.
    /// </summary>
    public static WebRequest GetAssetBundle(string url, Hash128 hash, uint crc32, bool autoLoadAssetBundle) =>
        GetAssetBundle(url, hash, new BundleCheck(crc32), autoLoadAssetBundle);

    /// <summary>
    /// <see cref="GetAssetBundle(string, Hash128, uint, bool)"/> with the bundle's check, which the download may tell
    /// of its body's CRC so that the cache writer does not read the file back.
    /// </summary>
    public static WebRequest GetAssetBundle(string url, Hash128 hash, BundleCheck check, bool autoLoadAssetBundle)
    {
        if (!DownloadUtil.IsWebAddress(url))
        {
            var local = WebRequest.BeginRequest(url, url);
            local.Behaviour = RetrieveBehaviour.VersionCache;
            local.Handler = new WebRequestHandlerAssetBundle(url, hash, check, autoLoadAssetBundle);
            return local;
        }
        // The entry's paths are made here once and shared by the download and the cache writer.
        string folder = DownloadUtil.GetCacheFolder(url, hash);
        string localPath = folder + "/" + WebRequestHandlerAssetBundle.DataFileName;
        var request = WebRequest.BeginRequest(url, localPath);
        request.Behaviour = RetrieveBehaviour.VersionCache;
        request.DownloadTask?.KnowFolder(folder);
        request.Handler = new WebRequestHandlerAssetBundle(url, hash, check, autoLoadAssetBundle, folder, localPath);
        return request;
    }
}
