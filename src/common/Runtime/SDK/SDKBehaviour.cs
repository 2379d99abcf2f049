using Engine;

namespace QEL;

/// <summary>The component on "SDKRoot" that drives the adapter registry.</summary>
public class SDKBehaviour : Behaviour
{
    protected override void Update() => SDKManager.Update();

    protected override void OnApplicationFocus(bool hasFocus) => SDKManager.OnApplicationFocus(hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => SDKManager.OnApplicationPause(pauseStatus);
}
