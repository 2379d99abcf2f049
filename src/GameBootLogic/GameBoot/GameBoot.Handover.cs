/*
 * Hands the booted game over to the hot-fix module. The configuration is reloaded first, then
 * HotFixMgr is initialised with the boot's loader and bundle check, and at last the module's
 * static entry method is invoked with this object.
 */
using System.Threading;
using System.Threading.Tasks;
using Engine;
using HotFix;
using QEL;

namespace GameBootLogic;

public sealed partial class GameBoot
{
    public const string GameModuleName = "GameMainLogic";
    public const string GameEntryType = "HotFix.Main";
    public const string GameEntryMethod = "Startup";

    /// <summary>
    /// The synchronous path wraps its bytes in a finished task, so both modes fit one delegate.
    /// </summary>
    public static Task<byte[]> LoadHotfixAssembly(string path, bool sync) =>
        sync ? Task.FromResult(BootResources.Current.LoadTextBytes(path)) : BootResources.Current.LoadTextBytesAsync(path);

    public async Task LaunchHotfixAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        HotUpdateConfig.Reload();
        await EngineTask.NextStep(token);
        await HotFixMgr.Initialize(LoadHotfixAssembly, BootResources.Current.CheckBundleOf, false);
        token.ThrowIfCancellationRequested();
        HotFixMgr.InvokeStatic(GameModuleName, GameEntryType, GameEntryMethod, GameObject);
        // Looked up after the entry method has run, so a launcher it adds is found; without one
        // the hand-over ends here.
        if (GameObject.GetComponent<IGameLogicLauncher>() is { } launcher)
        {
            BootAnalytics.Current.TraceApplicationLog("GameBoot_StartHotfix");
            await launcher.LaunchAsync(mCancelBoot.Token);
            BootAnalytics.Current.TraceApplicationLog("GameBoot_EndHotfix");
        }
    }
}
