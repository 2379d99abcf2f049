using System.Collections.Generic;

namespace QEL;

/// <summary>What the boot reports to the analytics hub: application-log events, user events, attribution and loading times.</summary>
public interface IBootAnalytics
{
    void TraceApplicationLog(string eventName, IReadOnlyDictionary<string, string>? attributes = null);

    void TraceUserFte(string taskId, string taskType, string eventId, IReadOnlyDictionary<string, string>? attributes = null);

    void InitAdjust(string udid);

    void StartRecordLoadingTime(string name, int sceneIndex);

    void StopRecordLoadingTime(string name);
}
