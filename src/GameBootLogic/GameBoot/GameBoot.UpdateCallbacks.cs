using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.Localization;
using QEL.ResourceManagement;

namespace GameBootLogic;

public sealed partial class GameBoot
{
    private const long MiB = 1048576;

    public async Task<bool> CreateUpdateLicense(long changedBytes)
    {
        if (await ComparePatchSizeSuggestUpdateAppAsync(changedBytes)) return false;
        if (Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            EntranceSDKConfig? config = OrvBoot.Instance.GetEntranceInfo()?.SDKConfig;
            int noticeMb = config?.PatchDownloadNotifySizeMb ?? 5;
            if (changedBytes >= noticeMb * MiB)
            {
                string size = string.Format(CultureInfo.InvariantCulture, "{0:F2}MB", (double)(changedBytes / MiB));
                var pressed = EngineTask.CreateCompletionSource();
                UILogo?.ShowTip(LocalizationMgr.Format("Text_System_Downloading_Warning", size), "Text_Btn_Update", () => pressed.TrySetResult());
                UILogo?.SetProgress(0, 0);
                await pressed.Task;
                return true;
            }
        }
        UILogo?.SetProgress(0, 0);
        return true;
    }

    /// <summary>
    /// The download line: speed (at most one new figure per second), downloaded and total size; in mebibytes, or in
    /// kibibytes when the whole is below one mebibyte, where mebibytes with two decimals would show the part that
    /// arrived and the whole alike ("0.01MB/0.01MB") while a bundle is still missing.
    /// </summary>
    internal static string DownloadText(float downloaded, float total)
    {
        float now = Engine.Time.RealtimeSinceStartup;
        if (now - sLastCalcDownloadSpeedTime >= 1.0f)
        {
            float elapsed = now - sLastCalcDownloadSpeedTime;
            float speed = (downloaded - sLastCalcDownloadedSize) / 1024f;
            if (elapsed > 0) speed /= elapsed;
            sDownloadSpeed = speed;
            sLastCalcDownloadedSize = downloaded;
            sLastCalcDownloadSpeedTime = now;
        }
        using var releaser = StringBuilderCache.Acquire(out var sb, 256);
        bool small = total < MiB;
        float unit = small ? 1024f : 1024f * 1024f;
        string unitName = small ? "KB" : "MB";
        sb.Append(sDownloadSpeed.ToString("F2", CultureInfo.InvariantCulture)).Append("KB/s, ")
            .Append((downloaded / unit).ToString("F2", CultureInfo.InvariantCulture)).Append(unitName).Append('/')
            .Append((total / unit).ToString("F2", CultureInfo.InvariantCulture)).Append(unitName);
        return sb.ToString();
    }

    public static void OnAssetsDownloading(float downloaded, float total)
    {
        string text = DownloadText(downloaded, total);
        UILogo?.SetPromptText(LocalizationMgr.Format("Text_System_Downloading", text));
        // A total of 0 has no fraction to show.
        UILogo?.SetProgress(total > 0 ? downloaded / total : 0f, 1.0f);
    }

    /// <summary>What the content update's dialogs keep for one content update of one engine run.</summary>
    private sealed class UpdateDialogs
    {
        /// <summary>The last bundle error, for the reason a dialog that waits for the player gives.</summary>
        public string LastError = "";

        /// <summary>What that error was about (the bundle's address or name).</summary>
        public string LastTarget = "";

        /// <summary>The disk-full dialog while it is shown: transfers that find the disk full at once share it.</summary>
        public Task? DiskFull;
    }

    private static readonly RunState<UpdateDialogs> sUpdateDialogs = new(() => new UpdateDialogs());

    private static string LastDownloadErrorSuffix(bool withTarget = false)
    {
        UpdateDialogs dialogs = sUpdateDialogs.Current;
        if (dialogs.LastError.Length == 0) return "";
        return ": " + (withTarget && dialogs.LastTarget.Length > 0 ? dialogs.LastTarget + ": " : "") + dialogs.LastError;
    }

    public static async Task<bool> HandleDownloadFail()
    {
        AppInfos.PatchVersion = "error";
        BootStopsAtDialog("some content could not be downloaded" + LastDownloadErrorSuffix(withTarget: true));
        var choice = EngineTask.CreateCompletionSource<bool>();
        UILogo?.ShowTip("Text_Repair_Login_Tips", "Text_Repair_Login_Enter_Game", () => choice.TrySetResult(true),
            "Text_Repair_Login_Restart_Game", () => choice.TrySetResult(false));
        bool goOn = await choice.Task;
        if (D.I != null) D.I.Info(goOn ? "AssetBundle download fail, but user choose ignore" : "AssetBundle download fail, but user choose restart");
        return goOn;
    }

    public static async Task HandleDownloadErrorAsync(RetrieveResult result)
    {
        BootAnalytics.Current.TraceApplicationLog("BundleDownloadError", new Dictionary<string, string>
        {
            ["target"] = result.Target ?? "", ["code"] = result.Code.ToString(), ["error"] = result.Error ?? "",
        });
        UpdateDialogs dialogs = sUpdateDialogs.Current;
        if (result.Code != ErrorCode.Success)
        {
            dialogs.LastError = string.IsNullOrEmpty(result.Error) ? result.Code.ToString() : result.Error;
            dialogs.LastTarget = result.Target ?? "";
        }
        if (result.Code != ErrorCode.DiskFull) return;
        if (dialogs.DiskFull is { IsCompleted: false } shown)
        {
            await shown;
            return;
        }
        var pressed = EngineTask.CreateCompletionSource();
        dialogs.DiskFull = pressed.Task;
        BootStopsAtDialog("the disk is full" + LastDownloadErrorSuffix());
        UILogo?.ShowTip(Extensions.GetLanguageText("Text_Insufficient_Phone_Memory", "Disk Full, Please free up space"),
            Extensions.GetLanguageText("Text_Brn_Confirm", "Confirm"), () => pressed.TrySetResult());
        await pressed.Task;
    }
}
