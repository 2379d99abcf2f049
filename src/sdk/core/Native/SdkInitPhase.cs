namespace ORV;

/// <summary>When the engine runs a load-time initialiser in a build where the SDK is not hot-update code.</summary>
public enum SdkInitPhase
{
    BeforeSplashScreen,
    BeforeSceneLoad,
    AfterSceneLoad,
}
