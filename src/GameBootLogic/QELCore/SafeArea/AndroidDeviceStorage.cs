/*
 * Answers by model name whether a device is a listed notched phone, a listed full-screen phone, or
 * one that needs a fixed size correction; UISafeArea.GetSafeArea asks all three. The first two
 * answers come from dictionaries that InitDeviceList fills from the public arrays, so before that
 * call they find nothing. The correction table is ready without it. Lookups ignore letter case.
 */
using System;
using System.Collections.Generic;
using System.Drawing;

namespace QEL;

/// <summary>Device models whose reported safe area needs help: notched phones, full-screen phones, one fixed correction.</summary>
public static class AndroidDeviceStorage
{
    /// <summary>
    /// Width divided by height above which an unlisted Android 8 device gets the whole-screen
    /// rectangle. A 2280 by 1080 landscape screen gives about 2.11 and passes, 2160 by 1080 gives
    /// 2.0 and does not, and a portrait screen stays below 1.
    /// </summary>
    public const float GuessNotchScreenAspectRatio = 2.05f;

    /// <summary>
    /// Each name is the manufacturer, a space and the model, the form UISafeArea.DeviceModel has on
    /// Android.
    /// </summary>
    public static readonly string[] NotchDeviceID_array =
    {
        "samsung SM-G973F", "samsung SM-G975F", "samsung SM-A505FN", "Xiaomi Redmi Note 7", "OPPO CPH1909", "samsung SM-A105FN",
        "samsung SM-A705FN", "samsung SM-G970F", "samsung SM-A202F", "samsung SM-N975F", "Xiaomi Redmi Note 8 Pro",
        "OPPO CPH1803", "samsung SM-A505F", "samsung SM-A105G", "OPPO CPH1825", "samsung SM-A107F", "OPPO CPH1912",
        "HUAWEI ANE-LX1", "samsung SM-G975U", "OPPO CPH1937", "OPPO CPH1819", "Xiaomi Redmi Note 8", "HUAWEI MAR-LX1A",
        "HUAWEI VOG-L29", "samsung SM-A507FN", "samsung SM-A207F", "samsung SM-A205U", "samsung SM-N975U", "samsung SM-G973U",
        "samsung SM-A305F", "OPPO CPH1931", "OPPO CPH1911", "samsung SM-A205F", "HUAWEI POT-LX1", "Xiaomi Redmi 7",
        "HUAWEI ELE-L29", "HUAWEI CLT-L29", "samsung SM-G970U", "Xiaomi Redmi 8", "realme RMX1971", "OPPO CPH1823",
        "samsung SM-A705F", "Xiaomi POCOPHONE F1", "OPPO CPH1933", "HUAWEI SNE-LX1", "OPPO CPH1903", "samsung SM-N970F",
        "Realme RMX1941", "HUAWEI EML-L29", "OPPO CPH1853", "samsung SM-A505GN", "Xiaomi MI 9", "samsung SM-M205G",
        "Xiaomi MI 8 Lite", "HUAWEI LYA-L29", "motorola moto g(7) power", "realme RMX1911", "samsung SM-A307GN",
        "Xiaomi Redmi Note 6 Pro", "Google Pixel 3 XL", "Xiaomi MI 8", "HUAWEI CLT-L09", "Xiaomi Redmi Note 8T",
        "samsung SM-N976B", "HUAWEI INE-LX2", "HUAWEI MRD-LX1", "samsung SM-G973W", "Xiaomi Mi A3", "OPPO CPH1905",
        "HUAWEI EML-L09", "Xiaomi Mi A2 Lite", "samsung SM-N970U", "samsung SM-A205GN", "realme RMX2030", "samsung SM-A705MN",
        "samsung SM-G975W", "samsung SM-G977B", "samsung SM-A705W", "HUAWEI VOG-L09", "samsung SM-A505U", "HUAWEI MRD-LX2",
        "OPPO CPH1941", "OPPO CPH1901", "samsung SM-A505W", "samsung SM-A205YN", "samsung SM-A305GN", "HUAWEI DUB-LX1",
        "samsung SM-A102U", "Xiaomi Redmi Note 7 Pro", "HUAWEI YAL-L21", "motorola moto z4", "HUAWEI LYA-L09", "HUAWEI HMA-L29",
        "OnePlus HD1903", "Realme RMX1851", "OPPO CPH1859", "Xiaomi MI 8 SE", "Xiaomi Mi 9 Lite", "OPPO CPH1920",
        "Xiaomi Mi Note 10", "OPPO CPH1979", "samsung SM-G970W", "HUAWEI JKM-LX2", "OPPO CPH1851", "Xiaomi Redmi 6 Pro",
        "HUAWEI INE-LX2r", "samsung SM-N975W", "HUAWEI MAR-LX2", "OnePlus GM1900", "OPPO CPH1821", "HUAWEI DUB-LX2",
        "Xiaomi Redmi 8A", "samsung SM-A105F", "samsung SM-G975U1", "samsung SM-A307FN", "samsung SM-N975U1", "samsung SM-N976V",
        "HUAWEI ANE-LX2", "realme RMX1921", "HUAWEI AMN-LX9", "HUAWEI ELE-L09", "WIKO W_C800", "motorola motorola one vision",
        "samsung SM-N976U", "samsung SM-A908B", "samsung SM-A205W", "samsung SM-M307FN", "OPPO PBAM00", "samsung SM-M205FN",
        "samsung SM-A305YN", "motorola moto g(7)", "samsung SM-G973U1", "vivo V1818A", "samsung SM-A705YN", "samsung SM-A505YN",
        "OPPO PBEM00", "realme RMX1931", "motorola moto g(7) play", "Xiaomi Mi Note 10 Pro", "samsung SM-M105G", "OnePlus HD1900",
        "OPPO CPH1831", "Xiaomi MI 8 Pro",
    };

    /// <summary>
    /// With no entries, IsInWhiteList is false for each model, and unlisted Android 8 devices go on
    /// to the aspect-ratio test.
    /// </summary>
    public static readonly string[] FullDeviceID_array = Array.Empty<string>();

    /// <summary>
    /// The point is a change in size, not a position: GetSafeArea adds X to the width and Y to the
    /// height.
    /// </summary>
    private static readonly Dictionary<string, Point> m_MannulayAdjustAndroidDevice = new(StringComparer.OrdinalIgnoreCase)
    {
        ["HUAWEI MRX-W29"] = new Point(-40, 0),
    };

    /// <summary>
    /// Used as a set: each value is 0, so IsInBlackList gives a notchSize of 0 whether or not the
    /// model is found.
    /// </summary>
    private static readonly Dictionary<string, int> m_NotchDeviceList = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, int> m_FullDeviceList = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Fills the model lists; a second call changes nothing.</summary>
    public static void InitDeviceList()
    {
        // TryAdd skips a name that is already present, even in another letter case, where Add
        // would throw.
        foreach (string model in NotchDeviceID_array) m_NotchDeviceList.TryAdd(model, 0);
        foreach (string model in FullDeviceID_array) m_FullDeviceList.TryAdd(model, 0);
    }

    /// <summary>
    /// The model must not be null, because a dictionary lookup throws on a null key.
    /// </summary>
    public static bool IsInBlackList(string model, out int notchSize) => m_NotchDeviceList.TryGetValue(model, out notchSize);

    public static bool IsInWhiteList(string model) => m_FullDeviceList.ContainsKey(model);

    public static bool IsInMannualAdjustAndroidDeviceList(string model, out Point correction) =>
        m_MannulayAdjustAndroidDevice.TryGetValue(model, out correction);

    /// <summary>
    /// Leaves the correction table alone; InitDeviceList must run again before the other two lists
    /// match anything.
    /// </summary>
    internal static void ResetForTests()
    {
        m_NotchDeviceList.Clear();
        m_FullDeviceList.Clear();
    }
}
