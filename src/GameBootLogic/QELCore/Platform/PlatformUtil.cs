using System;
using System.IO;

namespace QEL;

/// <summary>Device and process operations for the boot and the game logic.</summary>
public static class PlatformUtil
{
    private static string? m_CpuInfoHardware;

    /// <summary>The process operations in use; tests install a recording one.</summary>
    public static IPlatformProcess Process { get; set; } = new DesktopPlatformProcess();

    public static void RestartGame() => Process.RestartGame();

    public static void QuitGame() => Process.QuitGame();

    /// <summary>Android's single-top activity flag, the pending intent's update-current flag and the wall-clock alarm type.</summary>
    private const int FlagActivitySingleTop = 536870912, FlagUpdateCurrent = 134217728, AlarmWallClock = 1;

    /// <summary>How long after the restart alarm is set the application starts again, in ms.</summary>
    public const long RestartAppDelayMs = 1000;

    /// <summary>
    /// Starts the application again. On Android an alarm launches the application's own entry a second later and this
    /// process ends (finish, then kill); a failing Android call is raised to the caller. On the desktop it is the
    /// program's restart (<see cref="RestartGame"/>).
    /// </summary>
    public static void RestartApp()
    {
        if (Engine.Application.Platform != Engine.RuntimePlatform.Android)
        {
            Process.RestartGame();
            return;
        }
        using var player = new global::Android.AndroidJavaClass(global::Android.AndroidActivity.PlayerClassName);
        global::Android.AndroidJavaObject activity = player.GetStatic<global::Android.AndroidJavaObject>(global::Android.AndroidActivity.CurrentActivityField);
        global::Android.AndroidJavaObject launch = activity.Call<global::Android.AndroidJavaObject>("getPackageManager")
            .Call<global::Android.AndroidJavaObject>("getLaunchIntentForPackage", Engine.Application.Identifier);
        launch.Call<global::Android.AndroidJavaObject>("setFlags", FlagActivitySingleTop);
        using var pendingIntents = new global::Android.AndroidJavaClass("android.app.PendingIntent");
        global::Android.AndroidJavaObject pending = pendingIntents.CallStatic<global::Android.AndroidJavaObject>("getActivity", activity, 0, launch, FlagUpdateCurrent);
        global::Android.AndroidJavaObject alarms = activity.Call<global::Android.AndroidJavaObject>("getSystemService", "alarm");
        using var system = new global::Android.AndroidJavaClass("java.lang.System");
        long now = system.CallStatic<long>("currentTimeMillis");
        alarms.Call("set", AlarmWallClock, now + RestartAppDelayMs, pending);
        Engine.Debug.LogError("alarm_manager set time " + now + RestartAppDelayMs);
        activity.Call("finish");
        using var process = new global::Android.AndroidJavaClass("android.os.Process");
        process.CallStatic("killProcess", process.CallStatic<int>("myPid"));
    }

    /// <summary>
    /// A routine that asks the platform for <paramref name="permission"/> and then waits, checking at the end of each
    /// frame, until it is granted; the caller stops the routine to give up. Where the platform asks for no run-time
    /// permissions (the desktop) everything is granted and the routine ends after its first step.
    /// </summary>
    public static System.Collections.IEnumerator RequestPermission(string permission)
    {
        Engine.Permission.RequestUserPermission(permission);
        while (!Engine.Permission.HasUserAuthorizedPermission(permission))
            yield return new Engine.WaitForEndOfFrame();
    }

    public static void OpenMarket() => Process.OpenUrl("market://details?id=" + AppInfos.BundleID);

    /// <summary>Opens an address only when it is https (or http in a development build); other schemes are refused.</summary>
    public static bool OpenUrlChecked(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && (AppInfos.IsDebug || AppInfos.EnvType == EnvironmentType.Dev))))
        {
            Engine.Debug.LogError("Refused to open the address " + url + ": only https addresses are opened.");
            return false;
        }
        Process.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    public static bool IsGooglePC() => false;

    public static bool IsGooglePCSimulator() => false;

    public static bool IsPC() => IsGooglePC();

    public static string GetIDFA() => "";

    public static string GetIDFV() => "";

    public static int GetDeviceState() => 0;

    public static string GetNetworkType() => Engine.Application.InternetReachability switch
    {
        Engine.NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        Engine.NetworkReachability.ReachableViaCarrierDataNetwork => "wwan",
        _ => "",
    };

    public static string GetPlatformName() => Engine.Application.Platform switch
    {
        Engine.RuntimePlatform.OSXPlayer => "MacOS",
        Engine.RuntimePlatform.WindowsPlayer => "Windows",
        Engine.RuntimePlatform.IPhonePlayer => "IOS",
        Engine.RuntimePlatform.Android => "ANDROID",
        _ => "",
    };

    public static int GetPublishChannelCode() => Engine.Application.Platform switch
    {
        Engine.RuntimePlatform.IPhonePlayer => 1,
        Engine.RuntimePlatform.Android => 2,
        _ => 0,
    };

    public static float GetBatteryTemperature() => (float)ORV.Foundation.GetBatteryTemperature();

    public static float GetTotalMemorySize() => ORV.Foundation.GetMemorySize();

    public static float GetUnusedMemory() => ORV.Foundation.GetUnusedMemory();

    public static float GetCurrentAppUsedMemory() => ORV.Foundation.GetCurrentAppUsedMemory();

    /// <summary>The processor's hardware name from the last "Hardware" line of /proc/cpuinfo, cached.</summary>
    public static string GetCpuHardware() => GetCpuHardware("/proc/cpuinfo");

    internal static string GetCpuHardware(string cpuInfoPath)
    {
        if (m_CpuInfoHardware != null) return m_CpuInfoHardware;
        string? result = null;
        try
        {
            foreach (string line in File.ReadAllLines(cpuInfoPath))
                if (line.StartsWith("Hardware", StringComparison.OrdinalIgnoreCase))
                {
                    int colon = line.LastIndexOf(':');
                    result = (colon >= 0 ? line[(colon + 1)..] : line).Trim();
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("[PlatformUtil] Read '/proc/cpuinfo' failed, e = " + e.Message);
        }
        m_CpuInfoHardware = result ?? System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
        return m_CpuInfoHardware;
    }

    internal static void ResetCacheForTests() => m_CpuInfoHardware = null;
}
