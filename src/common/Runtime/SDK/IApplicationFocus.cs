/*
 * Lets an adapter receive focus changes, which SDKManager.OnApplicationFocus passes on through
 * Trigger.
 */
namespace QEL;

public interface IApplicationFocus : ISDKEvent
{
    void OnApplicationFocus(bool isFocus);
}
