/*
 * Decorates an IBootAnalytics so that each application-log event's name becomes a mark in
 * BootTrace's list before the same arguments reach the wrapped object; the other calls are only
 * forwarded.
 */
using System.Collections.Generic;
using QEL;

namespace App;

/// <summary>Passes the boot's analytics calls on and marks every application-log event on the <see cref="BootTrace"/>.</summary>
internal sealed class BootTraceAnalytics : IBootAnalytics
{
    private readonly IBootAnalytics mInner;

    public BootTraceAnalytics(IBootAnalytics inner)
    {
        mInner = inner;
    }

    public void TraceApplicationLog(string eventName, IReadOnlyDictionary<string, string>? attributes = null)
    {
        // Marked before forwarding, so the time leaves out what the inner call takes. With the
        // trace off, Mark returns at once.
        BootTrace.Mark(eventName);
        mInner.TraceApplicationLog(eventName, attributes);
    }

    public void TraceUserFte(string taskId, string taskType, string eventId, IReadOnlyDictionary<string, string>? attributes = null) =>
        mInner.TraceUserFte(taskId, taskType, eventId, attributes);

    public void InitAdjust(string udid) => mInner.InitAdjust(udid);

    public void StartRecordLoadingTime(string name, int sceneIndex) => mInner.StartRecordLoadingTime(name, sceneIndex);

    public void StopRecordLoadingTime(string name) => mInner.StopRecordLoadingTime(name);
}
