/*
 * Forwards the boot's analytics calls, with their arguments unchanged, first to
 * SdkManager.Instance and then to the sink given to the constructor. The instance is looked up
 * inside each call, so constructing this object does not touch the hub. Both run in turn on the
 * caller's thread, so an exception from the hub keeps the second sink from receiving that call.
 */
using System.Collections.Generic;

namespace QEL;

/// <summary>The boot's analytics calls sent to the hub (made on first use), and to a second sink when one is given.</summary>
public sealed class HubBootAnalytics : IBootAnalytics
{
    /// <summary>
    /// Null when no second sink was given; the null-conditional calls below then do nothing.
    /// </summary>
    private readonly IBootAnalytics? mAlso;

    public HubBootAnalytics(IBootAnalytics? also = null)
    {
        mAlso = also;
    }

    public void TraceApplicationLog(string eventName, IReadOnlyDictionary<string, string>? attributes = null)
    {
        SdkManager.Instance.TraceApplicationLog(eventName, attributes);
        mAlso?.TraceApplicationLog(eventName, attributes);
    }

    public void TraceUserFte(string taskId, string taskType, string eventId, IReadOnlyDictionary<string, string>? attributes = null)
    {
        SdkManager.Instance.TraceUserFte(taskId, taskType, eventId, attributes);
        mAlso?.TraceUserFte(taskId, taskType, eventId, attributes);
    }

    public void InitAdjust(string udid)
    {
        SdkManager.Instance.InitAdjust(udid);
        mAlso?.InitAdjust(udid);
    }

    public void StartRecordLoadingTime(string name, int sceneIndex)
    {
        SdkManager.Instance.StartRecordLoadingTime(name, sceneIndex);
        mAlso?.StartRecordLoadingTime(name, sceneIndex);
    }

    public void StopRecordLoadingTime(string name)
    {
        SdkManager.Instance.StopRecordLoadingTime(name);
        mAlso?.StopRecordLoadingTime(name);
    }
}
