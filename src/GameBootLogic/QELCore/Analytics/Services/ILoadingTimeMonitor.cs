namespace QEL.Analytics;

/// <summary>The loading-time monitor: named measurements and groups of them.</summary>
public interface ILoadingTimeMonitor
{
    void Init();

    void StartRecordingLoadingTime(string eventName, int sceneIndex);

    void StopRecordingLoadingTime(string eventName);

    void StartLoadingGroup(int sceneIndex);

    void StopLoadingGroup();
}
