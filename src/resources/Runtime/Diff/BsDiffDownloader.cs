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

    /// <summary>Downloads one patch, reporting the fraction of its listed size received; null on failure.</summary>
    public static async Task<byte[]?> PullPatchAsync(BsDiffData data, Action<float>? onProgress)
    {
        string url = GetPatchUrl(data);
        ResLog.Debug($"Pull remote diff patch from: {url}");
        using var request = EngineWebRequest.Get(url);
        request.Timeout = DownloadRequestTimeout;
        var operation = request.SendWebRequest();
        float last = 0f;
        while (!request.IsDone)
        {
            // A patch listed with size 0 reports nothing until it is done (no division by zero).
            float progress = data.patchSize > 0 ? (float)request.DownloadedBytes / data.patchSize : 0f;
            if (!Approximately(progress, last))
            {
                last = progress;
                onProgress?.Invoke(progress);
            }
            await EngineTask.NextFrame();
        }
        _ = operation;
        if (request.Result == WebRequestResult.Success)
        {
            ResLog.Debug($"Pull remote diff patch success: {url}");
            return request.DownloadHandler?.Data ?? Array.Empty<byte>();
        }
        ResLog.Error($"Pull remote diff patch failed: {url} - {request.Result} - {request.Error}");
        return null;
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
