/*
 * Wraps an IBootAnalytics and uses three of its application-log events as cues for pictures of the
 * window. The event goes to the wrapped object first, then its name picks a file in the given
 * folder. The request itself is made two frames later by a task the caller does not wait for.
 */
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;
using QEL;

namespace App;

/// <summary>Passes the boot's analytics calls on and takes one window screenshot at each boot phase.</summary>
public sealed class PhaseScreenshots : IBootAnalytics
{
    private readonly IBootAnalytics mInner;
    private readonly string mFolder;

    public PhaseScreenshots(IBootAnalytics inner, string folder)
    {
        mInner = inner;
        mFolder = folder;
    }

    public static async Task TakeAfterFrames(string path, int frames)
    {
        await EngineTask.DelayFrames(frames);
        WindowHost.RequestScreenshot(path);
    }

    public void TraceApplicationLog(string eventName, IReadOnlyDictionary<string, string>? attributes = null)
    {
        mInner.TraceApplicationLog(eventName, attributes);
        // An event not listed gives null and no picture. File names are fixed, so a repeated event
        // asks for the same path again: with folder "shots", GameBoot_UpdateRes gives
        // "3-update.png" in "shots" each time.
        string? shot = eventName switch
        {
            "GameBoot_BootStart" => "1-bootscreen.png",
            "GameBoot_StartRequestEntranceAsync" => "2-entrance.png",
            "GameBoot_UpdateRes" => "3-update.png",
            _ => null,
        };
        // A few frames later, so the slider and the texts of the phase are on screen.
        if (shot != null) TakeAfterFrames(Path.Combine(mFolder, shot), 2).Forget();
    }

    public void TraceUserFte(string taskId, string taskType, string eventId, IReadOnlyDictionary<string, string>? attributes = null) =>
        mInner.TraceUserFte(taskId, taskType, eventId, attributes);

    public void InitAdjust(string udid) => mInner.InitAdjust(udid);

    public void StartRecordLoadingTime(string name, int sceneIndex) => mInner.StartRecordLoadingTime(name, sceneIndex);

    public void StopRecordLoadingTime(string name) => mInner.StopRecordLoadingTime(name);
}
