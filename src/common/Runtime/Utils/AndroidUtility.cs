using Android;
using QEL.Internal;

namespace QEL.Android;

/// <summary>
/// Bridge to the framework's Java utility class and to the current activity. On the desktop
/// the Java class is absent and the calls take their failure paths.
/// </summary>
public static class AndroidUtility
{
    public const string JavaClassName = "com.qel.android.AndroidUtility";

    public static string GetBaseBandVersion()
    {
        try
        {
            using AndroidJavaClass utility = new AndroidJavaClass(JavaClassName);
            return utility.CallStatic<string>("getBaseBandVersion") ?? string.Empty;
        }
        catch (System.Exception e)
        {
            EngineConsole.LogError(string.Format("Failed to get base band version: {0}", e.Message));
            return string.Empty;
        }
    }

    /// <summary>A meta-data text of the application; a failure reaches the caller.</summary>
    public static string GetStringFromMetaData(string key)
    {
        using AndroidJavaClass utility = new AndroidJavaClass(JavaClassName);
        AndroidJavaObject activity = GetCurrentActivity();
        try
        {
            return utility.CallStatic<string>("getStringFromMetaData", activity, key);
        }
        finally
        {
            ReleaseActivity(activity);
        }
    }

    /// <summary>A meta-data number of the application; a failure reaches the caller.</summary>
    public static int GetIntFromMetaData(string key)
    {
        using AndroidJavaClass utility = new AndroidJavaClass(JavaClassName);
        AndroidJavaObject activity = GetCurrentActivity();
        try
        {
            return utility.CallStatic<int>("getIntFromMetaData", activity, key);
        }
        finally
        {
            ReleaseActivity(activity);
        }
    }

    // The activity a host or test set is shared: only a wrapper made for this call is released.
    private static void ReleaseActivity(AndroidJavaObject activity)
    {
        if (!ReferenceEquals(activity, AndroidActivity.Current))
            activity.Dispose();
    }

    /// <summary>The current activity, which the caller releases; a failure reaches the caller.</summary>
    public static AndroidJavaObject GetCurrentActivity()
    {
        AndroidJavaObject? current = AndroidActivity.Current;
        if (current != null)
            return current;
        using AndroidJavaClass player = new AndroidJavaClass(AndroidActivity.PlayerClassName);
        return player.GetStatic<AndroidJavaObject>(AndroidActivity.CurrentActivityField)
            ?? throw new AndroidJavaException("java.lang.NullPointerException: " + AndroidActivity.CurrentActivityField);
    }
}
