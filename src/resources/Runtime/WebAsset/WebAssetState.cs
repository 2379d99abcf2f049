/*
 * Stages of a web asset's load; Downloading means network, Loading means disk cache.
 */
namespace QEL;

public enum WebAssetState
{
    None = 0,
    Downloading = 1,
    Loading = 2,
    Loaded = 3,
    DownloadFailed = 4,
}
