using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Fetches diff tables (memoised per version text for the process) and block-diff patches.</summary>
public static class BsDiffDownloader
{
    public const string DownloadRequestTimeoutKey = "DownloadDiffPatchRequestTimeout";

    private static readonly Dictionary<string, BsDiffDatas> sBsDiffDatasLookup = new(StringComparer.InvariantCulture);
    private static int? sDownloadRequestTimeout;

    public static int DownloadRequestTimeout => sDownloadRequestTimeout ??= PlayerPrefs.GetInt(DownloadRequestTimeoutKey, 60);

    public static async Task<BsDiffDatas?> PullDatasAsync(IReadOnlyList<BundleSource> sources, UpdateType updateType)
    {
        var tables = new List<BsDiffDatas>();
        foreach (var source in sources)
        {
            if (source.update_type != updateType) continue;
            foreach (var version in source.SortedVersions())
            {
                var table = await GetDatasAsync(version);
                if (table != null) tables.Add(table);
            }
        }
        if (tables.Count == 0) return null;
        var merged = new BsDiffDatas();
        foreach (var t in tables) merged.Merge(t);
        return merged;
    }

    public static async Task<BsDiffDatas?> GetDatasAsync(string version)
    {
        if (sBsDiffDatasLookup.TryGetValue(version, out var memo)) return memo;
        var table = await PullDatasFromRemoteAsync(version);
        if (table != null) sBsDiffDatasLookup[version] = table;
        return table;
    }

    public static async Task<BsDiffDatas?> PullDatasFromRemoteAsync(string version)
    {
        string url = GetManifestUrl(version);
        ResLog.Debug($"Pull remote BsDiffDatas from: {url}");
        using var request = EngineWebRequest.Get(url);
        await request.SendWebRequest();
        if (request.Result != WebRequestResult.Success) return null;
        ResLog.Debug($"Pull remote BsDiffDatas success: {url}");
        byte[] body = request.DownloadHandler?.Data ?? Array.Empty<byte>();
        return await EngineTask.RunOnThreadPool(() => BsDiffDatas.FromWrapped(body));
    }

    /// <summary>
    /// Downloads one patch, reporting the fraction of its listed size received; null on failure. Its bytes are
    /// received into a file in the new bundle's cache entry (<see cref="GetPatchPartPath"/>) and a request continues
    /// that file with "Range: bytes=N-", so a patch download cut by the end of the process resumes on the next run
    /// instead of starting at 0 (the patch's name carries both hashes, so the file is meant to hold the start of this
    /// same patch; what cannot be is discarded first, <see cref="PatchPartFile"/>). The file goes once its bytes are
    /// handed over or the server refuses the patch; a transfer that fails keeps it for the next try.
    /// </summary>
    public static async Task<byte[]?> PullPatchAsync(BsDiffData data, Action<float>? onProgress)
    {
        string url = GetPatchUrl(data);
        ResLog.Debug($"Pull remote diff patch from: {url}");
        string part = GetPatchPartPath(data);
        long held = PatchPartFile.Held(part, data.patchSize);
        if (held < 0) return null;
        using var request = new EngineWebRequest(url, new DownloadHandlerFile(part, append: true));
        request.Timeout = DownloadRequestTimeout;
        request.SetRequestHeader("Range", "bytes=" + held.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
        var operation = request.SendWebRequest();
        float last = 0f;
        while (!request.IsDone)
        {
            // A patch listed with size 0 reports nothing until it is done (no division by zero). A full answer (200)
            // to the range starts the file again, so the bytes held count only for a partial one (206).
            long received = (long)request.DownloadedBytes + (request.ResponseCode == 206 ? held : 0);
            float progress = data.patchSize > 0 ? (float)received / data.patchSize : 0f;
            if (!Approximately(progress, last))
            {
                last = progress;
                onProgress?.Invoke(progress);
            }
            await EngineTask.NextFrame();
        }
        _ = operation;
        // 416: the file already held the whole patch (the process ended before the patch was applied).
        bool whole = request.Result == WebRequestResult.Success || (request.ResponseCode == 416 && held > 0 && held == data.patchSize);
        if (whole)
        {
            ResLog.Debug($"Pull remote diff patch success: {url}");
            try
            {
                return System.IO.File.ReadAllBytes(part);
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
                ResLog.Error($"Pull remote diff patch failed: {url} - {e.Message}");
                return null;
            }
            finally
            {
                AtomicFile.TryDelete(part);
            }
        }
        ResLog.Error($"Pull remote diff patch failed: {url} - {request.Result} - {request.Error}");
        if (request.ResponseCode >= 400) AtomicFile.TryDelete(part);
        return null;
    }

    /// <summary>Where a patch is received: "__patch_&lt;old hash&gt;_tmp" in the cache entry of the bundle it rebuilds.</summary>
    public static string GetPatchPartPath(BsDiffData data)
    {
        Hash128 newHash = data.NewBundleHash128;
        return System.IO.Path.Combine(BundleCache.GetEntryFolder(newHash.ToString(), newHash),
            "__patch_" + data.OldBundleHash128 + BundleCache.TempSuffix);
    }

    public static void Clear() => sBsDiffDatasLookup.Clear();

    public static string GetManifestUrl(string version)
    {
        var sb = Root();
        sb.Append(BundleUtility.GetPlatformName()).Append("/diff/").Append("manifest").Append('/').Append(version);
        return sb.ToString();
    }

    public static string GetPatchUrl(BsDiffData data)
    {
        string n = data.NewBundleHash128.ToString();
        string o = data.OldBundleHash128.ToString();
        var sb = Root();
        sb.Append(BundleUtility.GetPlatformName()).Append("/diff/content/").Append(n.AsSpan(0, Math.Min(2, n.Length))).Append('/').Append(n).Append('_').Append(o);
        return sb.ToString();
    }

    private static StringBuilder Root()
    {
        string root = AssetManager.AssetRootPath ?? string.Empty;
        var sb = new StringBuilder(256);
        sb.Append(root);
        if (!root.EndsWith('/')) sb.Append('/');
        return sb;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    internal static void ResetForTests()
    {
        sBsDiffDatasLookup.Clear();
        sDownloadRequestTimeout = null;
    }
}
