/*
 * Subscribes to two engine events: initialisation runs the first two SDK phases in order, and the
 * first scene load after that subscription runs the third.
 */
using Engine;
using ORV;

namespace App;

/// <summary>Runs the SDK's load-time initialisers at the engine's start-up points.</summary>
internal static class SdkStartup
{
    public static void Install()
    {
        EngineRuntime.Initialized += () =>
        {
            SdkBootstrap.RunLoadTimeInitializers(SdkInitPhase.BeforeSplashScreen);
            SdkBootstrap.RunLoadTimeInitializers(SdkInitPhase.BeforeSceneLoad);
        };
        SceneManager.SceneLoaded += AfterFirstScene;
    }

    private static void AfterFirstScene(Scene scene, LoadSceneMode mode)
    {
        // Unsubscribed before the phase runs, so a scene loaded by an initialiser, or later, does
        // not run it again.
        SceneManager.SceneLoaded -= AfterFirstScene;
        SdkBootstrap.RunLoadTimeInitializers(SdkInitPhase.AfterSceneLoad);
    }
}
