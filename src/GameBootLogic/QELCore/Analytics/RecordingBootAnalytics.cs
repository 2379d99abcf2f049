using System.Collections.Generic;
using System.Linq;

namespace QEL;

/// <summary>
/// The boot's analytics sink until the hub is composed: keeps every call in order in memory (tests read the
/// event order from it) and writes the event names to the engine log.
/// </summary>
public sealed class RecordingBootAnalytics : IBootAnalytics
{
    private static readonly IReadOnlyDictionary<string, string> sNone = new Dictionary<string, string>();
    private readonly object mGate = new();
    private readonly List<BootEvent> mEvents = new();
    private bool mAdjustStarted;

    public IReadOnlyList<BootEvent> Events
    {
        get
        {
            lock (mGate) return mEvents.ToArray();
        }
    }

    /// <summary>Names of the application-log events, in order.</summary>
    public IReadOnlyList<string> LogNames => Events.Where(e => e.Kind == "log").Select(e => e.Name).ToArray();

    private void Add(string kind, string name, IReadOnlyDictionary<string, string>? attributes)
    {
        var copy = attributes == null ? sNone : new Dictionary<string, string>(attributes);
        lock (mGate) mEvents.Add(new BootEvent(kind, name, copy));
    }

    public void TraceApplicationLog(string eventName, IReadOnlyDictionary<string, string>? attributes = null)
    {
        Add("log", eventName, attributes);
        // One line per event: a value's further lines (a failure's stack frames) stay with the event, not in the log.
        Engine.Debug.Log("[Trace] " + eventName + (attributes is { Count: > 0 } ? " " + string.Join(", ", attributes.Select(p => p.Key + "=" + LogRedactor.RedactValue(p.Key, FirstLine(p.Value)))) : ""));
    }

    private static string FirstLine(string value)
    {
        int end = value.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? value : value[..end];
    }

    public void TraceUserFte(string taskId, string taskType, string eventId, IReadOnlyDictionary<string, string>? attributes = null) =>
        Add("fte", taskId, attributes);

    /// <summary>Attribution starts once per run.</summary>
    public void InitAdjust(string udid)
    {
        lock (mGate)
        {
            if (mAdjustStarted) return;
            mAdjustStarted = true;
        }
        Add("adjust", "InitAdjust", null);
    }

    public void StartRecordLoadingTime(string name, int sceneIndex) => Add("loading-start", name, null);

    public void StopRecordLoadingTime(string name) => Add("loading-stop", name, null);

    public void Clear()
    {
        lock (mGate)
        {
            mEvents.Clear();
            mAdjustStarted = false;
        }
    }
}
