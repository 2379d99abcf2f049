namespace Android;

/// <summary>The current Android activity, as the engine's player class exposes it.</summary>
public static class AndroidActivity
{
    /// <summary>The engine's Android player class; its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "com.engine.player.EnginePlayerActivity";

    public const string CurrentActivityField = "currentActivity";

    private static volatile AndroidJavaObject? sOverride;

    /// <summary>
    /// The current activity: the one a test set, else the player class's "currentActivity", else null (the desktop,
    /// where the player class is missing).
    /// </summary>
    public static AndroidJavaObject? Current
    {
        get
        {
            AndroidJavaObject? set = sOverride;
            if (set != null)
                return set;
            if (!JavaRegistry.IsRegistered(PlayerClassName))
                return null;
            try
            {
                using AndroidJavaClass player = new(PlayerClassName);
                return player.GetStatic<AndroidJavaObject>(CurrentActivityField);
            }
            catch (AndroidJavaException)
            {
                return null;
            }
        }
        set => sOverride = value;
    }

    internal static void Reset() => sOverride = null;
}
