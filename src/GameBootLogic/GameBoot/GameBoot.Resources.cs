/*
 * Brings the game's content up to date during the boot. InitResAsync starts the content framework,
 * clearing its cache first when a marker file asks for it. UpdateResAsync later takes the root
 * address from the entrance info and runs PullPatchAsync, which builds the remote source list,
 * decides whether a patch is due, fetches it and records the version. AppInfos.PatchVersion and
 * its saved copy in PlayerPrefs carry that version between the steps and between runs.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.ExceptionServices;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.Localization;
using QEL.ResourceManagement;

namespace GameBootLogic;

public sealed partial class GameBoot
{
    private static IBootResources Res => BootResources.Current;

    private static string Ms(SpendTimer watch) => watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture);

    private static string Bool(bool value) => value ? "True" : "False";

    /// <summary>
    /// Returns a failure as a value instead of throwing it: BootAsync runs this beside the entrance
    /// request and holds the error back until the version gates have passed.
    /// </summary>
    private async Task<ExceptionDispatchInfo?> InitResAsync()
    {
        try
        {
            BootAnalytics.Current.TraceApplicationLog("GameBoot_InitRes");
            // A step of its own: the SDK start has just taken this frame (the frame goes on when it has budget left).
            await EngineTask.NextStep();
            var attributes = new Dictionary<string, string>();
            var watch = SpendTimer.StartNew();
            string marker = GetClearCacheMarkFilepath();
            bool needClear = File.Exists(marker);
            if (needClear)
            {
                await Res.ClearCacheAsync();
                // Deleted after the clear has finished; a clear that throws leaves the marker, so
                // the next start tries again.
                File.Delete(marker);
            }
            attributes["needClearCache"] = Bool(needClear);
            attributes["clearCache_spendTime"] = Ms(watch);
            watch.Restart();
            Res.LoadType = assetType;
            await Res.InitAsync();
            // Removing before adding keeps a single registration when this runs again, so one
            // failure is not logged twice.
            Res.ManifestDownloadFailed -= OnBundleManifestDownloadFailure;
            Res.ManifestDownloadFailed += OnBundleManifestDownloadFailure;
            // A missing language is tolerated here, because PullPatchAsync loads the texts again
            // after a successful update and then insists on one.
            LoadBasicResource(false);
            UILogo?.ShowLocalizedText();
            attributes["initResourceMgr_spendTime"] = Ms(watch);
            BootAnalytics.Current.TraceApplicationLog("GameBoot_InitResFinished", attributes);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ExceptionDispatchInfo.Capture(e);
        }
    }

    public static void LoadBasicResource(bool throwOnFailure)
    {
        LocalizationMgr.Init(LocalizationMgr.LL_DEFAULT_ASSERT_PATH, true);
        // An empty current language is taken as the sign that the localization did not load.
        if (throwOnFailure && string.IsNullOrEmpty(LocalizationMgr.CurrentLanguage))
            throw new InvalidOperationException("init localization failed");
    }

    public static void OnBundleManifestDownloadFailure(string manifestPath, string result, string? error) =>
        BootAnalytics.Current.TraceApplicationLog("BundleManifestPullFailed", new Dictionary<string, string>
        {
            ["manifestPath"] = manifestPath, ["result"] = result, ["error"] = error ?? "",
        });

    public async Task UpdateResAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        BootAnalytics.Current.TraceApplicationLog("GameBoot_UpdateRes");
        var attributes = new Dictionary<string, string>();
        var watch = SpendTimer.StartNew();
        Res.RootPath = OrvBoot.Instance.GetEntranceInfo()?.CdnUrl ?? "";
        await Res.InitializeWebAssetsAsync();
        attributes["webAssetManagerInit_spendTime"] = Ms(watch);
        watch.Restart();
        UILogo?.SetPromptText("Text_System_LoadingVersion");
        UpdateResult result = await PullPatchAsync(attributes, token);
        attributes["pullPatchResult"] = result.ToString();
        attributes["pullPatch_duration"] = Ms(watch);
        BootAnalytics.Current.TraceApplicationLog("GameBoot_UpdateResFinished", attributes);
        // Relies on the enum's order, where failures lie above NoContent. It is thrown after the
        // trace, so failed updates are logged too, and as LoginFailedMessage, which BootAsync
        // answers with another attempt while any are left.
        if (result > UpdateResult.NoContent) throw new LoginFailedMessage("Update Resource Failed. " + result);
        UILogo?.SetProgressPhase(GameBootPhase.PullResource);
    }

    public async Task<UpdateResult> PullPatchAsync(Dictionary<string, string> attributes, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        // Other load types get an empty source list in place of a null one and skip the download.
        if (Res.LoadType != AssetType.RemoteBundle)
        {
            Res.RemoteSources = new BundleSourceManifest();
            return UpdateResult.NoContent;
        }
        var watch = SpendTimer.StartNew();
        // Runs before CheckNewPatch, which compares patch numbers only when AppInfos.PatchVersion
        // is already numeric.
        ExtractCachedPatchVersion();
        CreateRemoteBundleSource(out string inLogoVersion);
        bool due = CheckNewPatch(inLogoVersion);
        UILogo?.ShowVerInfo();
        attributes["checkNewPatchResult"] = Bool(due);
        attributes["checkNewPatch_spendTime"] = Ms(watch);
        await EngineTask.NextStep(token);
        if (!due)
        {
            if (AppInfos.IsDebug && AppInfos.EnvType == EnvironmentType.Gold) throw new InvalidOperationException("entrance info bundle source error");
            return UpdateResult.NoContent;
        }
        watch.Restart();
        sLastCalcDownloadSpeedTime = 0;
        // Each update starts its speed figures afresh.
        sLastCalcDownloadedSize = 0;
        sDownloadSpeed = 0;
        sUpdateDialogs.Current.LastError = "";
        sUpdateDialogs.Current.LastTarget = "";
        UpdateResult result = await Res.UpdateChanges(CreateUpdateLicense, OnAssetsDownloading, HandleDownloadFail, HandleDownloadErrorAsync);
        attributes["updateChangesResult"] = result.ToString();
        attributes["updateChanges_spendTime"] = Ms(watch);
        // The manifest is pulled only after an update that did not fail, and a failed pull turns
        // even Success into a failure.
        if (result is UpdateResult.Success or UpdateResult.NoContent)
        {
            watch.Restart();
            bool pulled = await Res.PullManifest(UpdateType.UpdateInLogo, UpdateType.UpdateInGame, UpdateType.UpdateOnDemand);
            if (!pulled) result = UpdateResult.PullManifestFailed;
            attributes["pullManifestResult"] = Bool(pulled);
            attributes["pullManifest_spendTime"] = Ms(watch);
        }
        watch.Restart();
        if (result > UpdateResult.NoContent)
        {
            // "error" is not a number, so a later CheckNewPatch that finds it falls back to
            // comparing with the build number.
            AppInfos.PatchVersion = "error";
            SaveCachedPatchVersion("error");
        }
        else
        {
            SaveCachedPatchVersion(AppInfos.PatchVersion);
            Res.Refresh();
            // NoContent saves the version and refreshes as well, but only a real update collects
            // and reloads the texts, this time throwing when no language is set.
            if (result == UpdateResult.Success)
            {
                Res.Collect();
                LoadBasicResource(true);
            }
        }
        attributes["saveCachedPatchVersion_spendTime"] = Ms(watch);
        return result;
    }

    public static void ExtractCachedPatchVersion()
    {
        BundleSourceManifest? cached = Res.CachedSources;
        if (cached == null || cached.sources.Count == 0) return;
        BundleSource? inLogo = cached.sources.FirstOrDefault(s => s.update_type == UpdateType.UpdateInLogo);
        // Without an UpdateInLogo source that has a version, AppInfos.PatchVersion stays as it
        // was.
        if (inLogo?.version != null) AppInfos.PatchVersion = inLogo.version;
    }

    /// <summary>
    /// Publishes the entrance's bundle sources as the remote manifest, empty when there are none,
    /// and picks the version CheckNewPatch judges.
    /// </summary>
    public static void CreateRemoteBundleSource(out string inLogoVersion)
    {
        inLogoVersion = "";
        var manifest = new BundleSourceManifest();
        BundleResource[]? entries = OrvBoot.Instance.GetEntranceInfo()?.BundleSources;
        if (entries is { Length: > 0 })
        {
            foreach (BundleResource entry in entries)
            {
                var type = (UpdateType)entry.UpdateType;
                manifest.sources.Add(new BundleSource { name = entry.Name, version = entry.Version, update_type = type, autoLoad = false });
                // An UpdateInLogo entry wins; otherwise the first enabled entry with a version
                // counts. For on-demand "12", in-logo "15", in-game "9" the value goes "12", "15"
                // and stays "15". Of several in-logo entries the last one wins.
                if (type != UpdateType.UpdateDisabled && (type == UpdateType.UpdateInLogo || inLogoVersion.Length == 0))
                    inLogoVersion = entry.Version ?? "";
            }
        }
        else if (D.I != null) D.I.Info("No bundle sources found in entrance info");
        Res.RemoteSources = manifest;
    }

    private static bool TryInt(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Tells whether the offered patch should be fetched and, if so, already puts it into
    /// AppInfos.PatchVersion; PullPatchAsync then saves that value or replaces it with "error". An
    /// empty version means no patch.
    /// </summary>
    public static bool CheckNewPatch(string inLogoVersion)
    {
        if (string.IsNullOrEmpty(inLogoVersion)) return false;
        // Text that is no number counts as patch 0.
        if (!TryInt(inLogoVersion, out int newPatch)) newPatch = 0;
        if (TryInt(AppInfos.PatchVersion, out _) && TryInt(LoadCachedPatchVersion(), out int cached))
        {
            // An equal patch is due as well: with 118 saved, 118 and 120 are fetched while 117 is
            // skipped with a warning.
            if (newPatch >= cached)
            {
                AppInfos.PatchVersion = inLogoVersion;
                return true;
            }
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Skip update, newPatch: {0}, curPatch: {1}", newPatch, cached));
            return false;
        }
        // Used when the current or the saved patch is not a number. With build 100, patch 100 is
        // fetched and 90 skipped; a build that is not a number lets any patch through.
        if (!TryInt(AppInfos.BuildVersion, out int build) || newPatch >= build)
        {
            AppInfos.PatchVersion = inLogoVersion;
            return true;
        }
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Skip update, newPatch: {0}, buildVersion: {1}", newPatch, build));
        return false;
    }

    /// <summary>
    /// The app version is part of the key, so a newly installed version does not see the patch
    /// saved by the previous one.
    /// </summary>
    public static string PatchVersionKey => AppInfos.Version + "_CachedPatchVersion";

    public static string LoadCachedPatchVersion() => PlayerPrefs.GetString(PatchVersionKey, "");

    public static void SaveCachedPatchVersion(string version)
    {
        PlayerPrefs.SetString(PatchVersionKey, version);
        PlayerPrefs.Save();
    }
}
