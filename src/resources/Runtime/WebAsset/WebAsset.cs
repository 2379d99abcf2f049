/*
 * Loads one asset by address and version and keeps its bytes, its state and the callbacks waiting
 * for it. Load picks the disk cache or a download, and UpdateAsset downloads only when the version
 * differs or the last download failed. Both ways end in NotifyAssetLoaded, which also runs after a
 * failure, so a callback has to check the state. Subclasses decode through the two overridable
 * hooks, and a hook that returns false turns the load into a failed download or a fresh one.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>
/// One asset fetched by address and version: read from the disk cache when that version is listed
/// there, downloaded otherwise. Handlers registered while a load runs are told once, when it ends.
/// </summary>
public class WebAsset
{
    public string url = "";
    public string version = "";
    public WebAssetState state;
    public byte[]? data;
    /// <summary>
    /// One-shot callbacks: NotifyAssetLoaded empties the list each time it runs.
    /// </summary>
    protected readonly List<Action<WebAsset>> m_AssetLoadedHandles = new();

    protected virtual DownloadHandler GetDownloadHandler() => new DownloadHandlerBuffer();

    /// <summary>Decodes after a download; false refuses the bytes (the download then counts as failed).</summary>
    protected virtual bool OnAssetDownloaded(DownloadHandler handler) => true;

    /// <summary>Decodes after a cache read; false refuses the bytes (the asset is then downloaded again).</summary>
    protected virtual bool OnAssetLoadedFromCaching(byte[] bytes) => true;

    public IEnumerator Load(Action<WebAsset>? onLoaded)
    {
        if (WebAssetsCaching.IsVersionCached(url, version))
        {
            LoadFromCaching(onLoaded);
            // The routine ends here while the cache read is still running; its result arrives
            // through the callback, not through this routine.
            yield break;
        }
        yield return DownloadAsset(null, asset =>
        {
            onLoaded?.Invoke(asset);
            // Runs after a failed download as well; WriteToCaching then only logs, because the
            // state is not Loaded.
            WriteToCaching();
        });
    }

    public IEnumerator UpdateAsset(string requested, Action<WebAsset>? onFinished)
    {
        // The same version needs no new download unless the last one failed: a loaded asset
        // answers at once, otherwise the callback waits for the load to end.
        if (version == requested && state != WebAssetState.DownloadFailed)
        {
            if (state == WebAssetState.Loaded) onFinished?.Invoke(this);
            else if (onFinished != null) RegisterAssetLoadedHandle(onFinished);
            yield break;
        }
        yield return DownloadAsset(null, asset =>
        {
            onFinished?.Invoke(asset);
            // Uses the requested version because the version field still holds the old one until
            // the line below.
            if (state == WebAssetState.Loaded) WebAssetsCaching.WriteCache(url, requested, data);
            else ResLog.Error("[WebAsset] Try to write a unloaded asset to caching.");
            // Set even when the download failed; the DownloadFailed state is then what makes a
            // repeated request for this version download again.
            version = requested;
        });
    }

    public IEnumerator DownloadAsset(Action<float>? onDownloading, Action<WebAsset>? onAssetDownloaded)
    {
        // Registered behind callbacks already waiting, so those are told first when this download
        // ends.
        if (onAssetDownloaded != null) RegisterAssetLoadedHandle(onAssetDownloaded);
        var request = new EngineWebRequest(url, GetDownloadHandler());
        state = WebAssetState.Downloading;
        request.SendWebRequest();
        while (!request.IsDone)
        {
            onDownloading?.Invoke(request.DownloadProgress);
            yield return new WaitForEndOfFrame();
        }
        try
        {
            if (request.Result != WebRequestResult.Success)
            {
                Fail(request.Error ?? request.Result.ToString());
                yield break;
            }
            var handler = request.DownloadHandler!;
            var previous = data;
            // Set before the hook runs because a subclass may decode from this field; a refusal
            // puts the previous bytes back.
            data = handler.Data;
            if (!OnAssetDownloaded(handler))
            {
                data = previous;
                Fail("the downloaded data was refused");
                yield break;
            }
            state = WebAssetState.Loaded;
            NotifyAssetLoaded();
        }
        finally
        {
            // Also reached through the early exits above, and only after the callbacks have run,
            // so the handler stays usable while they do.
            request.Dispose();
        }
    }

    private void Fail(string error)
    {
        ResLog.Error(string.Format("[WebAsset] Failed to download asset {0}: {1}", url, error));
        state = WebAssetState.DownloadFailed;
        NotifyAssetLoaded();
    }

    public void LoadFromCaching(Action<WebAsset>? onLoaded)
    {
        state = WebAssetState.Loading;
        if (onLoaded != null) RegisterAssetLoadedHandle(onLoaded);
        // The bytes come back on the main thread after a worker has read them, or null when the
        // file could not be read.
        WebAssetsCaching.LoadFromCache(url, bytes =>
        {
            if (bytes != null && OnAssetLoadedFromCaching(bytes))
            {
                data = bytes;
                state = WebAssetState.Loaded;
                NotifyAssetLoaded();
                return;
            }
            // An unreadable cached file: forget it and fetch the asset again; the waiting handlers stay registered.
            WebAssetsCaching.DropEntry(url);
            // Started on the manager because this callback is not a routine and cannot yield. The
            // cache write is registered last, so it follows the waiting callbacks.
            WebAssetManager.Instance.StartRoutine(DownloadAsset(null, _ => WriteToCaching()));
        });
    }

    public void WriteToCaching()
    {
        if (state == WebAssetState.Loaded) WebAssetsCaching.WriteCache(url, version, data);
        else ResLog.Error("[WebAsset] Try to write a unloaded asset to caching.");
    }

    public void RegisterAssetLoadedHandle(Action<WebAsset> handler)
    {
        if (handler == null) throw new ArgumentNullException(nameof(handler), "[WebAsset] Null asset loaded handle.");
        m_AssetLoadedHandles.Add(handler);
    }

    public void NotifyAssetLoaded()
    {
        // Copied and cleared before the calls, so a callback that registers another one neither
        // disturbs this loop nor gets told in this pass.
        var handlers = m_AssetLoadedHandles.ToArray();
        m_AssetLoadedHandles.Clear();
        foreach (var h in handlers) h(this);
    }

    /// <summary>Releases the decoded form; the bytes and the cache entry stay.</summary>
    public virtual void Unload() { }
}
