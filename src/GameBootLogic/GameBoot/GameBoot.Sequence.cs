/*
 * Runs the boot from its first frame to the hand-over as a sequence with retries. BootAsync marks
 * finished steps in a flag array, so a new attempt resumes at what is still open: the entrance
 * request and the content framework's start overlap, then come the version gates, the content
 * update and the hot-fix launch. A boot that fails for good ends in a dialog that restarts the
 * game. Choosing repair there writes a marker file, which InitResAsync finds on the next start and
 * answers by clearing the content cache.
 */
using System;
using System.IO;
using System.Runtime.ExceptionServices;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL;

namespace GameBootLogic;

public sealed partial class GameBoot
{
    public const string TryTimesKey = "GameBootTryTimes";
    public const int DefaultTryTimes = 5;
    /// <summary>
    /// Passed to EngineTask.Delay before each attempt except the first.
    /// </summary>
    private const double RetryPause = 3.0;

    /// <summary>Attempts the boot makes: the stored "GameBootTryTimes" (5 when absent); below 2 gives 1.</summary>
    internal static int ReadTryTimes()
    {
        int stored = PlayerPrefs.GetInt(TryTimesKey, DefaultTryTimes);
        return stored < 2 ? 1 : stored;
    }

    public async Task BootAsync(CancellationToken token)
    {
        // The SDK start and the content framework's start take the main thread for a while: the first attempt
        // begins on the next frame, so the boot screen's first frame is drawn before them.
        await EngineTask.NextFrame();
        int tryTimes = ReadTryTimes();
        // By index: 0 first attempt begun, 1 entrance received, 2 content framework start tried, 3
        // compatibility gate passed, 4 version suggestion dealt with, 5 content updated, 6 hot-fix
        // launched. The boot counts as handed over when all are true.
        var taskStates = new bool[7];
        ExceptionDispatchInfo? exceptionInfo = null;
        ExceptionDispatchInfo? initResExceptionInfo = null;
        bool cancelled = false;
        string? lastFailure = null;
        while (tryTimes > 0 && !cancelled)
        {
            try
            {
                tryTimes--;
                if (taskStates[0])
                {
                    try
                    {
                        // Cancellation during the pause is swallowed because the token check below
                        // raises it again for the outer handler.
                        await EngineTask.Delay(RetryPause, false, token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
                else taskStates[0] = true;
                token.ThrowIfCancellationRequested();
                ShowNetworkInfo();

                // Both tasks are started before either is awaited, so they overlap; a step already
                // done is replaced by a finished task without an error.
                Task<ExceptionDispatchInfo?> entrance = taskStates[1] ? Task.FromResult<ExceptionDispatchInfo?>(null) : RequestEntranceAsync();
                Task<ExceptionDispatchInfo?> initRes = taskStates[2] ? Task.FromResult<ExceptionDispatchInfo?>(null) : InitResAsync();
                ExceptionDispatchInfo? entranceError = await entrance;
                ExceptionDispatchInfo? initResError = await initRes;
                token.ThrowIfCancellationRequested();
                // Set even when the start failed, and before the entrance error is thrown: the
                // framework's start is not repeated by a retry, and its error is kept instead.
                taskStates[2] = true;
                // Later attempts skip the start and yield null here, so the assignment must not
                // overwrite an error held from an earlier one.
                initResExceptionInfo ??= initResError;
                entranceError?.Throw();
                taskStates[1] = true;
                ShowNetworkInfo();

                BootAnalytics.Current.InitAdjust(OrvBoot.Instance.GetUdid());
                BootAnalytics.Current.TraceUserFte("game_open", "game_open", "");

                if (!taskStates[3])
                {
                    BootAnalytics.Current.TraceApplicationLog("GameBoot_VersionChecked");
                    if (!await CheckCompatibleVersionAsync()) break;
                    taskStates[3] = true;
                    ShowNetworkInfo();
                }
                if (!taskStates[4])
                {
                    if (await CompareVersionSuggestUpdateAppAsync()) break;
                    taskStates[4] = true;
                    ShowNetworkInfo();
                }
                // A failed framework start is raised only now, so an outdated app is still told to
                // update. With both gates passed, the general handler below treats it as final.
                if (initResExceptionInfo != null)
                {
                    ExceptionDispatchInfo held = initResExceptionInfo;
                    initResExceptionInfo = null;
                    held.Throw();
                }
                if (!taskStates[5])
                {
                    await UpdateResAsync(token);
                    taskStates[5] = true;
                    ShowNetworkInfo();
                }
                if (!taskStates[6])
                {
                    await LaunchHotfixAsync(token);
                    taskStates[6] = true;
                    ShowNetworkInfo();
                }
                if (Array.TrueForAll(taskStates, s => s)) break;
            }
            catch (OperationCanceledException)
            {
                if (D.I != null) D.I.Debug("Boot canceled");
                cancelled = true;
            }
            catch (LoginFailedMessage e)
            {
                // Covers failed content updates among others: the player sees the network message
                // and the loop goes on while attempts are left.
                lastFailure = e.WithCause;
                Debug.LogWarning("Boot attempt failed: " + e.WithCause);
                UILogo?.ShowNetworkFailedMsg("Text_Network_Not_Reachable");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lastFailure = e.Message;
                Debug.LogWarning("Boot attempt failed: " + e.GetType().Name + ": " + e.Message);
                // Once both gates are passed, any other exception ends the boot with the error
                // dialog. Before that, as when the entrance request fails, the next attempt is
                // made.
                if (taskStates[3] && taskStates[4])
                {
                    exceptionInfo = ExceptionDispatchInfo.Capture(e);
                    break;
                }
            }
        }

        HandedOver = Array.TrueForAll(taskStates, s => s);
        if (!HandedOver && !cancelled) BootGaveUp?.Invoke(lastFailure ?? "the boot stopped before the hand-over");
        // A captured exception gets the dialog that offers repair; used-up attempts get the plain
        // restart dialog. With the token cancelled, BootFailureNotifyAsync throws before it shows
        // anything.
        if (exceptionInfo != null) await ExceptionNotifyAsync(exceptionInfo);
        else if (!HandedOver) await BootFailureNotifyAsync(token);
        ShowNetworkInfo();
    }

    /// <summary>
    /// Hands its failure back as a value, so that BootAsync can await the content framework's start
    /// as well before it throws.
    /// </summary>
    private async Task<ExceptionDispatchInfo?> RequestEntranceAsync()
    {
        try
        {
            BootAnalytics.Current.TraceApplicationLog("GameBoot_StartRequestEntranceAsync");
            UILogo?.SetProgressPhase(GameBootPhase.GainEntrance);
            OrvBoot.Instance.InitNamesServices(false);
            await OrvBoot.Instance.RequestEntranceAsync();
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ExceptionDispatchInfo.Capture(e);
        }
    }

    internal static async Task ExceptionNotifyAsync(ExceptionDispatchInfo error)
    {
        try
        {
            string content = Extensions.GetLanguageText("Text_Error_StartGame", "Encountered an error while starting the game, Please restart or repair the game.");
            Exception e = error.SourceException;
            // Without the framework's log, one line: the console and the player log are read line by line, and the
            // failed attempt's warning has said where it failed.
            if (D.I != null) D.I.Error("Boot Exception", e);
            else Debug.LogError("Boot Exception: " + e.GetType().FullName + ": " + e.Message.ReplaceLineEndings(" "));
            if (AppInfos.IsDebug) content = content + "\n" + e.Message + "\n" + e.StackTrace;
            var pressed = EngineTask.CreateCompletionSource<bool>();
            UILogo?.ShowTip(content,
                Extensions.GetLanguageText("Text_Repair_Login_Restart_Game", "Restart Game"), () => pressed.TrySetResult(false),
                Extensions.GetLanguageText("Text_Repair_Title", "Repair Game"), () => pressed.TrySetResult(true));
            // True is the repair button: the marker must be written before the restart below, or
            // the next start would not clear the cache.
            if (await pressed.Task)
            {
                MarkClearResCacheOnly();
                await EngineTask.NextFrame();
            }
            // Rethrows with the original stack trace so the caller sees the failure; the finally
            // block asks for the restart whichever way this method ends.
            error.Throw();
        }
        finally
        {
            PlatformUtil.RestartGame();
        }
    }

    internal static async Task BootFailureNotifyAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var pressed = EngineTask.CreateCompletionSource();
        UILogo?.ShowTip(Extensions.GetLanguageText("Text_Error_StartGame", "Encountered an error while starting the game, Please restart game."),
            Extensions.GetLanguageText("Text_Repair_Login_Restart_Game", "Restart Game"), () => pressed.TrySetResult());
        await pressed.Task;
        PlatformUtil.RestartGame();
    }

    /// <summary>
    /// For version "1.2.3" the file is named "1_2_3_ClearCache", so a marker applies to that app
    /// version alone.
    /// </summary>
    public static string GetClearCacheMarkFilepath() =>
        Application.PersistentDataPath + "/" + AppInfos.Version.Replace('.', '_') + "_ClearCache";

    public static void MarkClearResCacheOnly()
    {
        if (D.I != null) D.I.Info("MarkClearResCache");
        string path = GetClearCacheMarkFilepath();
        try
        {
            // Only the file's existence matters to InitResAsync, so a marker already there is left
            // alone.
            if (File.Exists(path)) return;
            File.WriteAllText(path, "clear cache");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A marker that cannot be written is logged and not thrown, so the restart still
            // follows, but without a cache clear.
            if (D.I != null) D.I.Error("MarkClearResCache", e);
            else Debug.LogError("MarkClearResCache: " + e.Message);
        }
    }

    public static void MarkClearResCache()
    {
        MarkClearResCacheOnly();
        // Not awaited: the caller gets control back first, and the restart comes on the next
        // frame.
        RestartNextFrame().Forget();
    }

    private static async Task RestartNextFrame()
    {
        await EngineTask.NextFrame();
        PlatformUtil.RestartGame();
    }
}
