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
