/*
 * Decides whether the installed app may go on booting or should give way to a newer one from its
 * download address. The compatibility gate is compulsory and ends in quitting; the two suggestion
 * gates, by version and by patch size, share one dialog and one skip flag, so declining either
 * silences both. Their results run in opposite senses: the compatibility gate returns true to go
 * on, a suggestion gate returns true when the game is being left.
 */
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.Localization;

namespace GameBootLogic;

public sealed partial class GameBoot
{
    /// <summary>The installed version for the gates: the application version and the build number as a last part.</summary>
    internal static Version InstalledVersion() =>
        new(string.IsNullOrEmpty(AppInfos.BuildVersion) ? AppInfos.Version : AppInfos.Version + "." + AppInfos.BuildVersion);

    public static string? GetAppDownloadUrl()
    {
        string? url = OrvBoot.Instance.GetEntranceInfo()?.DownloadURL;
        if (string.IsNullOrEmpty(url)) Debug.LogError("app download url is empty.");
        return url;
    }

    private static string TextOr(string key, string fallback)
    {
        string text = LocalizationMgr.Get(key);
        return text == key ? fallback : text;
    }

    public async Task<bool> CheckCompatibleVersionAsync()
    {
        EntranceInfo? entrance = OrvBoot.Instance.GetEntranceInfo();
        // Without entrance info there is no minimum to enforce, so the gate passes.
        if (entrance == null || InstalledVersion() >= entrance.MinimumCompatibleVersion) return true;
        // The dialog's one button leaves the game: the boot cannot go on past it.
        BootStopsAtDialog("the installed version " + InstalledVersion() + " is below the minimum compatible version " + entrance.MinimumCompatibleVersion);
        var pressed = EngineTask.CreateCompletionSource();
        UILogo?.ShowTip(TextOr("Text_System_VersionOutofdate", "A new version of the game has been released, requires an update."),
            TextOr("Text_Btn_Update", "Update"), () => pressed.TrySetResult());
        await pressed.Task;
        string? url = GetAppDownloadUrl();
        // The game quits after the button even when there is no address to open.
        if (!string.IsNullOrEmpty(url)) PlatformUtil.OpenUrlChecked(url);
        PlatformUtil.QuitGame();
        return false;
    }

    public async Task<bool> CompareVersionSuggestUpdateAppAsync()
    {
        EntranceSDKConfig? config = OrvBoot.Instance.GetEntranceInfo()?.SDKConfig;
        if (mIsSkippedSuggestion || config == null || string.IsNullOrEmpty(config.SuggestUpdateAppVersion)) return false;
        if (InstalledVersion() > new Version(config.SuggestUpdateAppVersion)) return false;
        return await SuggestAsync("Text_Suggested_Version_Updates", "Text_Suggested_Version_Open");
    }

    /// <summary>
    /// CreateUpdateLicense calls this with the size of the pending download and refuses the
    /// download when it returns true.
    /// </summary>
    public async Task<bool> ComparePatchSizeSuggestUpdateAppAsync(long changedBytes)
    {
        EntranceSDKConfig? config = OrvBoot.Instance.GetEntranceInfo()?.SDKConfig;
        if (mIsSkippedSuggestion || config == null) return false;
        int threshold = config.SuggestUpdateAppPatchSizeMb;
        // A threshold of 0 or less turns the suggestion off. The long factor keeps the product in
        // 64 bits: 2048 * 1048576 is 2147483648, one more than an int holds.
        if (threshold <= 0 || changedBytes < threshold * 1048576L) return false;
        return await SuggestAsync(LocalizationMgr.Format("Text_Suggested_Updates", threshold), "Text_Suggested_Updates_Up");
    }

    private async Task<bool> SuggestAsync(string content, string greenKey)
    {
        var choice = EngineTask.CreateCompletionSource<bool>();
        UILogo?.ShowTip(content, greenKey, () => choice.TrySetResult(false), "Text_Suggested_Updates_Shop", () => choice.TrySetResult(true));
        if (!await choice.Task)
        {
            // Set on refusal alone; a missing or unopenable address leaves it unset, so the other
            // gate can still ask.
            mIsSkippedSuggestion = true;
            return false;
        }
        string? url = GetAppDownloadUrl();
        if (string.IsNullOrEmpty(url)) return false;
        // An address that may not be opened counts as no address: the boot goes on.
        if (!PlatformUtil.OpenUrlChecked(url)) return false;
        PlatformUtil.QuitGame();
        return true;
    }
}
