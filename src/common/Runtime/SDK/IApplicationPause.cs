/*
 * Lets an adapter receive pause changes, which SDKManager.OnApplicationPause passes on through
 * Trigger.
 */
namespace QEL;

public interface IApplicationPause : ISDKEvent
{
    void OnApplicationPause(bool isPause);
}
