/*
 * Answers questions about the device and the running application, reading the engine or the
 * Android bridge at call time. The advertising and Firebase ids work differently: they arrive
 * through callbacks, are kept in SdkRunState.Current, and share one lock with the slots that hold
 * the waiting callers. Graphics and clock readings come from the nested Hardware class, which a
 * host has to fill before it asks for a quality. The render quality joins these sources: it turns
 * processor, memory and graphics readings into a level and leaves a trace of the path taken.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Globalization;
using System.Runtime.InteropServices;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Device and application facts: ids, application identifier and version, OS, locale, network,
/// hardware readings and the default render quality. Android readings go through the Java bridge
/// and answer a neutral value where it is absent (the desktop).
/// </summary>
public static partial class Foundation
{
    public enum VPNConnectState { Unknown = 0, Disconnected = 1, Connected = 2 }
    /// <summary>
    /// DecideQuality casts its computed level straight to this enum, so the numbers must stay 0 to
    /// 2, from worst to best.
    /// </summary>
    public enum RenderQuality { LowQuality = 0, MediumQuality = 1, HighQuality = 2 }
    public enum AndroidScreenAngle { Angle_0 = 0, Angle_90 = 1, Angle_180 = 2, Angle_270 = 3 }

    public delegate void GoogleAdvertisingIDResponse(string id);
    public delegate void FireBaseInstanceResponse(string id);
    public delegate void OpenUUIDsResponse(string[] ids);

    // A field of the public surface the SDK never writes.
    public static string? uUdId;
    /// <summary>
    /// Read through SdkRunState.Current on each access, so the value belongs to whichever run state
    /// is current, not to this class. Null means no answer is stored yet; an empty string counts as
    /// a stored answer.
    /// </summary>
    private static string? googleAdvertisingID { get => SdkRunState.Current.GoogleAdvertisingId; set => SdkRunState.Current.GoogleAdvertisingId = value; }
    private static string? fireBaseInstanceID { get => SdkRunState.Current.FirebaseInstanceId; set => SdkRunState.Current.FirebaseInstanceId = value; }
    /// <summary>
    /// Doubles as the marker of a running request: while it is not null a further request is
    /// refused, so completion has to clear it.
    /// </summary>
    private static GoogleAdvertisingIDResponse? sWaitingGoogleAdvertisingIDResponse { get => SdkRunState.Current.WaitingGoogleAdvertisingId; set => SdkRunState.Current.WaitingGoogleAdvertisingId = value; }
    private static FireBaseInstanceResponse? sWaitingFireBaseInstanceResponse { get => SdkRunState.Current.WaitingFirebaseInstanceId; set => SdkRunState.Current.WaitingFirebaseInstanceId = value; }
    private static bool mOPenGooglePlayServices { get => SdkRunState.Current.GooglePlayServicesAllowed; set => SdkRunState.Current.GooglePlayServicesAllowed = value; }
    /// <summary>
    /// Guards the stored ids and the waiting slots during requests. Completion handlers take the
    /// waiting callback out under it and invoke it after release.
    /// </summary>
    private static readonly object sGate = new();

    // The trace of the last quality check: a reading of the device, valid in every run.
    public static uint DefaultQualityCheckCode { get; set; }

    /// <summary>
    /// Levels that DecideQuality subtracts for a graphics processor, by name. A name that is not
    /// listed costs nothing, so an unknown chip keeps the level its clock gave it until the
    /// graphics memory cap.
    /// </summary>
    private static readonly Dictionary<string, int> m_LowGpuDict = BuildGpuTable();

    private static Dictionary<string, int> BuildGpuTable()
    {
        // Ordinal comparison means the whole name must match exactly: "Mali-G71" alone finds
        // neither the MP1 nor the MP8 entry.
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in new[] { "Adreno (TM) 418", "Adreno (TM) 420", "Adreno (TM) 430", "Adreno (TM) 508", "Adreno (TM) 509", "Adreno (TM) 510", "Adreno (TM) 512", "Adreno (TM) 610", "Adreno (TM) 612", "Adreno (TM) 615", "PowerVR Rogue GM9446", "Mali-G51", "Mali-G52 MC2", "Mali-G52 MP1", "Mali-G71 MP8", "Mali-G72 MP3", "Mali-T760 MP8", "Mali-T830 MP3", "Mali-T860 MP4", "Mali-T880 MP12" })
            table[name] = 1;
        // Two levels down takes even the fastest clock class to low; the one level above takes it
        // to medium.
        foreach (var name in new[] { "Adreno (TM) 306", "Adreno (TM) 308", "Adreno (TM) 405", "Adreno (TM) 504", "Adreno (TM) 505", "Adreno (TM) 506", "Mali-450 MP4", "Mali-G71 MP1", "Mali-G71 MP2", "Mali-T604 MP4", "Mali-T628 MP4", "Mali-T628 MP6", "Mali-T720 MP1", "Mali-T720 MP2", "Mali-T760 MP2", "Mali-T760 MP4", "Mali-T760 MP6", "Mali-T830 MP1", "Mali-T830 MP2", "Mali-T860 MP2", "Mali-T880 MP2", "Mali-T880 MP4", "PowerVR Rogue G6200", "PowerVR Rogue GE8100", "PowerVR Rogue GE8320" })
            table[name] = 2;
        return table;
    }

    /// <summary>Readings the engine does not offer; a host may fill them. Configuration: they stay across engine runs.</summary>
    public static class Hardware
    {
        /// <summary>
        /// Zero until a host sets it, and zero falls in the slowest clock class, so DecideQuality
        /// then returns LowQuality whatever the other readings are.
        /// </summary>
        public static int ProcessorFrequencyMhz { get; set; }
        public static string GraphicsDeviceName { get; set; } = "";
        public static string GraphicsDeviceType { get; set; } = "";
        public static int GraphicsMemoryMb { get; set; }
        public static string GraphicsDeviceVersion { get; set; } = "";
    }

    /// <summary>
    /// Swallows whatever the reading throws, without logging it. The readings below rely on this
    /// when they write Activity!: with no activity the call throws and the fallback becomes the
    /// answer. The fallback itself is evaluated before the reading, outside this protection.
    /// </summary>
    private static T Safe<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception) { return fallback; }
    }

    private static Android.AndroidJavaObject? Activity => CommonUtil.GetAndroidCurrentActivity();

    // ---- identity ----

    public static void Init(bool judgetADID, bool useAndroidID, Action<bool>? callback) => QeOpenUDID.Init(judgetADID, useAndroidID, callback);

    public static string GetUDID() => QeOpenUDID.GetUDID();

    public static void SetUdidExceptionEnable(bool enable) => QeOpenUDID.SetUdidExceptionEnable(enable);

    public static string AndroidID() => Safe(() => Engine.SystemInfo.DeviceUniqueIdentifier ?? "", "");

    /// <summary>
    /// Gives one element in each outcome: the android_id setting, or an empty string when it is
    /// null or the bridge call fails. Callers can therefore index 0.
    /// </summary>
    public static string[] OpenUUIDs() => Safe(() =>
    {
        using var settings = new Android.AndroidJavaClass("android.provider.Settings$System");
        var resolver = Activity!.Call<Android.AndroidJavaObject>("getContentResolver");
        return new[] { settings.CallStatic<string>("getString", resolver, "android_id") ?? "" };
    }, new[] { "" });

    public static bool RequestOpenUUIDs(OpenUUIDsResponse? response)
    {
        response?.Invoke(new[] { "" });
        return true;
    }

    /// <summary>
    /// Does not wait: with nothing stored it starts a request and returns an empty string unless
    /// the answer came back at once, so call again later. A stored empty answer is no longer null
    /// and stops this method from asking, while RequestGoogleAdvertisingIDAsync would still start a
    /// new load.
    /// </summary>
    public static string GoogleAdvertisingID()
    {
        if (googleAdvertisingID == null) RequestGoogleAdvertisingIDAsync(_ => { });
        return googleAdvertisingID ?? "";
    }

    /// <summary>
    /// True means the response was called or registered. False means it was null or another request
    /// is waiting; a refused response is dropped, not queued. A known id is answered before the
    /// method returns.
    /// </summary>
    public static bool RequestGoogleAdvertisingIDAsync(GoogleAdvertisingIDResponse? response)
    {
        lock (sGate)
        {
            if (response == null || sWaitingGoogleAdvertisingIDResponse != null) return false;
            if (!string.IsNullOrEmpty(googleAdvertisingID))
            {
                string known = googleAdvertisingID;
                response(known);
                return true;
            }
            sWaitingGoogleAdvertisingIDResponse = response;
        }
        // Started after the lock is released, so a slow load does not hold up other callers.
        sdkorv.Runtime.Native.GoogleAdvertisingId.LoadAdvertisingId(id =>
        {
            GoogleAdvertisingIDResponse? waiting;
            lock (sGate)
            {
                waiting = sWaitingGoogleAdvertisingIDResponse;
                if (waiting == null) return;
                googleAdvertisingID = id;
                sWaitingGoogleAdvertisingIDResponse = null;
            }
            waiting(id ?? "");
        });
        return true;
    }

    /// <summary>
    /// Asks only while nothing is stored. A bridge exception stores nothing, so the next call tries
    /// again; a blank answer is stored as an empty string and ends the asking.
    /// </summary>
    public static string FireBaseInstanceID()
    {
        if (fireBaseInstanceID == null) RequestFireBaseInstanceIDAsync(_ => { });
        return fireBaseInstanceID ?? "";
    }

    /// <summary>
    /// Has no shortcut for an id already known: each accepted request goes to the bridge again.
    /// False means a null response, a request already waiting, or a bridge that threw; in the last
    /// case the response still gets an empty string.
    /// </summary>
    public static bool RequestFireBaseInstanceIDAsync(FireBaseInstanceResponse? response)
    {
        lock (sGate)
        {
            if (response == null || sWaitingFireBaseInstanceResponse != null) return false;
            sWaitingFireBaseInstanceResponse = response;
        }
        try
        {
            FirebaseAndroidObject.FirebaseAndroidInstance.RequestInstanceId((requestSucceed, errorCode, errMsg, data) =>
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish request firebase instance id.data={0} requestSucceed={1} code={2} errMsg={3}", data, requestSucceed, errorCode, errMsg));
                string id = string.IsNullOrWhiteSpace(data) ? "" : data;
                FireBaseInstanceResponse? waiting;
                lock (sGate)
                {
                    fireBaseInstanceID = id;
                    waiting = sWaitingFireBaseInstanceResponse;
                    sWaitingFireBaseInstanceResponse = null;
                }
                waiting?.Invoke(id);
            });
            return true;
        }
        catch (Exception)
        {
            LogUtil.I?.Log("Not installed google service framework?");
            FireBaseInstanceResponse? waiting;
            lock (sGate)
            {
                // Frees the slot, without which later requests would be refused.
                waiting = sWaitingFireBaseInstanceResponse;
                sWaitingFireBaseInstanceResponse = null;
            }
            waiting?.Invoke("");
            return false;
        }
    }

    public static string IOSAdvertisingID() => "";
    public static string IOSVendorID() => "";
    public static string MobileSerialNumber() => "";
    public static string MACAddress() => "";
    /// <summary>
    /// No location is read. 9999 lies outside the range of latitudes and longitudes, so it cannot
    /// be mistaken for a position.
    /// </summary>
    public static float Latitude() => 9999f;
    public static float Longitude() => 9999f;
    public static float Altitude() => 9999f;

    // ---- application and platform ----

    public static int Platform() => Safe(() => Engine.Application.Platform switch
    {
        Engine.RuntimePlatform.WindowsPlayer => 2,
        Engine.RuntimePlatform.OSXPlayer => 1,
        Engine.RuntimePlatform.IPhonePlayer => 8,
        Engine.RuntimePlatform.Android => 11,
        Engine.RuntimePlatform.LinuxPlayer => 13,
        _ => 0,
    }, 0);

    /// <summary>
    /// Works on the numbers from Platform, where 0 also stands for an unlisted platform or a failed
    /// reading. Numbers without a name here, such as 1 for OSXPlayer and 13 for LinuxPlayer, give
    /// an empty string.
    /// </summary>
    public static string PlatformName() => Platform() switch
    {
        0 => "OSXEditor",
        2 => "Windows",
        7 => "WindowsEditor",
        8 => "IOS",
        11 => "ANDROID",
        _ => "",
    };

    public static string BundleIdentifier() => Safe(() => Engine.Application.Identifier ?? "", "");
    public static string AppVersion() => Safe(() => Engine.Application.Version ?? "", "");

    public static string OSVersion() => Safe(() =>
    {
        using var version = new Android.AndroidJavaClass("android.os.Build$VERSION");
        return version.GetStatic<string>("RELEASE") ?? "";
    }, "");

    public static string OSVerison() => OSVersion();
    public static string DeviceName() => Safe(() => Engine.SystemInfo.DeviceName ?? "", "");
    public static string GetDeviceModel() => Safe(() => Engine.SystemInfo.DeviceModel ?? "", "");
    public static string GetOperatingSystem() => Safe(() => Engine.SystemInfo.OperatingSystem ?? "", "");

    public static string GetAndroidManufacturer() => Safe(() =>
    {
        using var build = new Android.AndroidJavaClass("android.os.Build");
        return build.GetStatic<string>("MANUFACTURER") ?? "";
    }, "");

    public static string LocaleCountryCode() => Safe(() =>
    {
        using var version = new Android.AndroidJavaClass("android.os.Build$VERSION");
        int sdk = version.GetStatic<int>("SDK_INT");
        var configuration = Activity!.Call<Android.AndroidJavaObject>("getResources").Call<Android.AndroidJavaObject>("getConfiguration");
        // Configuration.getLocales exists from API level 24 on; older systems offer only the
        // locale field, so the version must be known before choosing.
        var locale = sdk > 23
            ? configuration.Call<Android.AndroidJavaObject>("getLocales").Call<Android.AndroidJavaObject>("get", 0)
            : configuration.Get<Android.AndroidJavaObject>("locale");
        return locale.Call<string>("getCountry") ?? "";
    }, "");

    public static string LocaleLanguageCode()
    {
        try
        {
            return QeIso639.MapLanuage.TryGetValue(Engine.Application.SystemLanguage, out var code) ? code : "en";
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception get local language code.e=" + e.Message);
            return "en";
        }
    }

    /// <summary>
    /// Returns the whole URI that opened the activity, not just its scheme. An intent without data
    /// gives an empty string.
    /// </summary>
    public static string GetURLScheme() => Safe(() =>
        Activity!.Call<Android.AndroidJavaObject>("getIntent").Call<Android.AndroidJavaObject>("getData")?.Call<string>("toString") ?? "", "");

    /// <summary>
    /// Stores the inverse of the flag: after true, IsPlayServicesAvailable answers false without
    /// asking the bridge.
    /// </summary>
    public static void ProhibitGooglePlay(bool flag) => mOPenGooglePlayServices = !flag;

    public static bool IsPlayServicesAvailable() =>
        mOPenGooglePlayServices && Safe(() => CommonUtil.Instance.isGooglePlayServicesAvailable(Activity), false);

    // ---- network ----

    public static int CurrentNetworkReachability() => Safe(() => (int)Engine.Application.InternetReachability, 0);

    public static string CurrentNetworkName() => CurrentNetworkReachability() switch
    {
        1 => "wwan",
        2 => "wifi",
        _ => "",
    };

    /// <summary>
    /// Gives "WIFI", "NoNetwork", or on a mobile connection Android's network type number as text,
    /// with "-1" when that number cannot be read. A failed reachability reading falls back to 0 and
    /// so comes out as "NoNetwork".
    /// </summary>
    public static string GetNetworkState()
    {
        int reachability = CurrentNetworkReachability();
        if (reachability == 2) return "WIFI";
        if (reachability != 1) return "NoNetwork";
        return Safe(() => Activity!.Call<Android.AndroidJavaObject>("getSystemService", "phone").Call<int>("getNetworkType").ToString(CultureInfo.InvariantCulture), "-1");
    }

    /// <summary>
    /// Never gives Unknown: a check that failed counts as Disconnected, because CheckAndroidVPN
    /// answers false for it.
    /// </summary>
    public static VPNConnectState IsVPNConnected() => CheckAndroidVPN() ? VPNConnectState.Connected : VPNConnectState.Disconnected;

    public static bool CheckAndroidVPN()
    {
        try
        {
            using var util = new Android.AndroidJavaClass("com.orv.sdk.utils.OrvNetworkUtil");
            return util.CallStatic<bool>("isVPNConnected", Activity);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Android VPN status check failed: " + e.Message);
            return false;
        }
    }

    // ---- hardware ----

    private static Android.AndroidJavaObject MemoryInfo()
    {
        // getMemoryInfo fills the object passed to it and returns nothing, so an empty one is
        // created first and handed back filled.
        var info = new Android.AndroidJavaObject("android.app.ActivityManager$MemoryInfo");
        Activity!.Call<Android.AndroidJavaObject>("getSystemService", "activity").Call("getMemoryInfo", info);
        return info;
    }

    /// <summary>
    /// Total memory in whole megabytes: 3221225472 bytes / 1048576 = 3072. A failure gives -1,
    /// which DecideQuality takes as unknown rather than as too little.
    /// </summary>
    public static long GetMemorySize()
    {
        try { return MemoryInfo().Get<long>("totalMem") / 1048576; }
        catch (Exception e)
        {
            LogUtil.I?.LogError(e.Message);
            return -1;
        }
    }

    public static long GetUnusedMemory()
    {
        try { return MemoryInfo().Get<long>("availMem") / 1048576; }
        catch (Exception e)
        {
            LogUtil.I?.LogError("QeFoundation error : GetUnusedMemory error -> " + e.Message);
            return -1;
        }
    }

    public static int GetCurrentAppUsedMemory()
    {
        try
        {
            using var process = new Android.AndroidJavaClass("android.os.Process");
            int pid = process.CallStatic<int>("myPid");
            // The call takes an array of process ids and returns one record for each, so with the
            // single own pid, record 0 is this application. The private dirty total is in
            // kilobytes, hence one division: 204800 / 1024 = 200 MB.
            var records = Activity!.Call<Android.AndroidJavaObject>("getSystemService", "activity").Call<Android.AndroidJavaObject>("getProcessMemoryInfo", new[] { pid });
            return records.Call<Android.AndroidJavaObject>("get", 0).Call<int>("getTotalPrivateDirty") / 1024;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("QeFoundation error : GetCurrentAppUsedMemory error -> " + e.Message);
            return -1;
        }
    }

    public static string GetProcessorType() => Safe(() => RuntimeInformation.ProcessArchitecture.ToString(), "");
    public static string GetProcessorCount() => Safe(() => Engine.SystemInfo.ProcessorCount.ToString(CultureInfo.InvariantCulture), "");
    public static string GetProcessorFrequency() => Hardware.ProcessorFrequencyMhz.ToString(CultureInfo.InvariantCulture);
    public static string GetGPUName() => Hardware.GraphicsDeviceName;
    public static string GetGPUType() => Hardware.GraphicsDeviceType;
    public static string GetGPUMemorySize() => Hardware.GraphicsMemoryMb.ToString(CultureInfo.InvariantCulture);
    public static string GraphicsDeviceVersion() => Hardware.GraphicsDeviceVersion;

    private static Android.AndroidJavaObject BatteryIntent()
    {
        var filter = new Android.AndroidJavaObject("android.content.IntentFilter", "android.intent.action.BATTERY_CHANGED");
        // With a null receiver Android registers nothing and returns the last sticky battery
        // broadcast at once, so there is nothing to unregister.
        return Activity!.Call<Android.AndroidJavaObject>("registerReceiver", null, filter);
    }

    public static double GetBattery()
    {
        try
        {
            var intent = BatteryIntent();
            // A fraction, not a percentage: level 85 of scale 100 gives 0.85. The cast must come
            // before the division, since dividing the two ints would give 0 for a battery that is
            // not full.
            return (double)intent.Call<int>("getIntExtra", "level", 0) / intent.Call<int>("getIntExtra", "scale", 0);
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("QeFoundation error : GetBattery error -> " + e.Message);
            return -1;
        }
    }

    public static int GetBatteryStatus()
    {
        try { return BatteryIntent().Call<int>("getIntExtra", "status", 0); }
        catch (Exception e)
        {
            LogUtil.I?.LogError("QeFoundation error : GetBatteryStatus error -> " + e.Message);
            return -1;
        }
    }

    public static double GetBatteryTemperature()
    {
        // Android reports tenths of a degree Celsius: 312 becomes 31.2.
        try { return BatteryIntent().Call<int>("getIntExtra", "temperature", 0) / 10.0; }
        catch (Exception e)
        {
            LogUtil.I?.LogError("QeFoundation error : GetBatteryTemperature error -> " + e.Message);
            return -1;
        }
    }

    private static readonly string[] sCpuTemperatureFiles =
    {
        "/sys/devices/system/cpu/cpu0/cpufreq/cpu_temp", "/sys/devices/system/cpu/cpu0/cpufreq/FakeShmoo_cpu_temp",
        "/sys/class/thermal/thermal_zone1/temp", "/sys/class/i2c-adapter/i2c-4/4-004c/temperature",
        "/sys/devices/platform/tegra-i2c.3/i2c-4/4-004c/temperature", "/sys/devices/platform/omap/omap_temp_sensor.0/temperature",
        "/sys/devices/platform/tegra_tmon/temp1_input", "/sys/kernel/debug/tegra_thermal/temp_tj",
        "/sys/devices/platform/s5p-tmu/temperature", "/sys/class/thermal/thermal_zone0/temp",
        "/sys/devices/virtual/thermal/thermal_zone0/temp", "/sys/class/hwmon/hwmon0/device/temp1_input",
        "/sys/devices/virtual/thermal/thermal_zone1/temp", "/sys/devices/platform/s5p-tmu/curr_temp",
    };

    /// <summary>
    /// Gives the first line of each file that could be read, in table order. The text is raw: no
    /// unit is converted and the path is not returned, so the number and scale of the entries vary
    /// by device.
    /// </summary>
    public static string[] GetCPUTemperature()
    {
        var lines = new List<string>();
        foreach (var path in sCpuTemperatureFiles)
        {
            try
            {
                var file = new Android.AndroidJavaObject("java.io.RandomAccessFile", path, "r");
                string? line = file.Call<string>("readLine");
                file.Call("close");
                if (!string.IsNullOrEmpty(line)) lines.Add(line);
            }
            catch (Exception) { /* an unreadable device file just gives no line */ }
        }
        return lines.ToArray();
    }

    // ---- screen ----

    public static RectangleF ScreenSafeArea() => Safe(() => Engine.Screen.SafeArea, RectangleF.Empty);
    /// <summary>
    /// This and the three edge readings below run without Safe, so an engine exception reaches the
    /// caller, while ScreenSafeArea answers an empty rectangle.
    /// </summary>
    public static float ScreenSafeAreaMinX() => Engine.Screen.SafeArea.X;
    public static float ScreenSafeAreaMinY() => Engine.Screen.SafeArea.Y;
    public static float ScreenSafeAreaMaxX() => Engine.Screen.SafeArea.X + Engine.Screen.SafeArea.Width;
    public static float ScreenSafeAreaMaxY() => Engine.Screen.SafeArea.Y + Engine.Screen.SafeArea.Height;
    public static int ScreenWidth() => Engine.Screen.Width;
    public static int ScreenHeight() => Engine.Screen.Height;
    public static int CurrentScreenOrientation() => Safe(() => (int)Engine.Screen.Orientation, 1);

    public static int GetAndroidStatusBarHeight() => Safe(() =>
    {
        var resources = Activity!.Call<Android.AndroidJavaObject>("getResources");
        // getIdentifier gives 0 for a resource it cannot find, and the height in pixels is then
        // reported as 0.
        int id = resources.Call<int>("getIdentifier", "status_bar_height", "dimen", "android");
        return id > 0 ? resources.Call<int>("getDimensionPixelSize", id) : 0;
    }, 0);

    public static AndroidScreenAngle GetAndroidScreenAngle() => Safe(() =>
        (AndroidScreenAngle)Activity!.Call<Android.AndroidJavaObject>("getSystemService", "window").Call<Android.AndroidJavaObject>("getDefaultDisplay").Call<int>("getRotation"),
        AndroidScreenAngle.Angle_0);

    // ---- device info and quality ----

    public static string DeviceInfo() => MiniJSON.Serialize(new Dictionary<string, object?>
    {
        ["model"] = GetDeviceModel(),
        ["memory"] = GetMemorySize().ToString(CultureInfo.InvariantCulture),
        ["os"] = GetOperatingSystem(),
        ["CPUCou"] = GetProcessorCount(),
        ["CPUFre"] = GetProcessorFrequency(),
        ["CPUTyp"] = GetProcessorType(),
        ["GPUNam"] = GetGPUName(),
        ["GPUMem"] = GetGPUMemorySize(),
        ["GPUTyp"] = GetGPUType(),
        ["GPUVersion"] = GraphicsDeviceVersion(),
        ["GameDefaultQuality"] = GetDefaultQuality().ToString(),
        ["network"] = GetNetworkState(),
    });

    /// <summary>
    /// Only an exception leads to HighQuality; unknown memory or unset Hardware values go through
    /// the normal decision. DeviceInfo calls this as well, so building that report overwrites
    /// DefaultQualityCheckCode.
    /// </summary>
    public static RenderQuality GetDefaultQuality()
    {
        try { return GetDefaultQualityEnum(); }
        catch (Exception) { return RenderQuality.HighQuality; }
    }

    public static RenderQuality GetDefaultQualityEnum() =>
        DecideQuality(Engine.SystemInfo.ProcessorCount, Hardware.ProcessorFrequencyMhz, GetMemorySize(), GetGPUName(), Hardware.GraphicsMemoryMb);

    /// <summary>The default quality from the hardware readings; the trace goes to <see cref="DefaultQualityCheckCode"/>.</summary>
    public static RenderQuality DecideQuality(int processors, int frequencyMhz, long memoryMb, string? gpuName, int gpuMemoryMb)
    {
        // Records the path in groups: 1 to 4 for the processor branch, 256 or 512 for memory, the
        // penalty from bit 16 up, bit 20 or 21 for graphics memory. Example: 8 processors, 2400
        // MHz, 4096 MB, "Adreno (TM) 430" and 2048 MB of graphics memory start at level 2, lose 1
        // and end as MediumQuality with trace 4 + 65536 = 65540.
        uint trace = 0;
        DefaultQualityCheckCode = 0;
        try
        {
            if (processors < 4)
            {
                trace = 1;
                return RenderQuality.LowQuality;
            }
            int level;
            bool slow = false;
            // The clock sets the starting level, which later checks can only lower. The limits are
            // inclusive: 1800 is still slow, 2200 still level 1.
            if (frequencyMhz <= 1800) { level = 0; trace = 2; slow = true; }
            else if (frequencyMhz <= 2200) { level = 1; trace = 3; }
            else { level = 2; trace = 4; }
            // Zero or less means the memory is unknown, so it is noted in the trace but leaves the
            // level alone.
            if (memoryMb <= 0) trace |= 256;
            else if (memoryMb <= 1000)
            {
                trace |= 512;
                return RenderQuality.LowQuality;
            }
            // A slow clock is already at the lowest level. Returning only here keeps the memory
            // bits in the trace: with unreadable memory it is 2 + 256 = 258.
            if (slow) return (RenderQuality)level;
            if (gpuName != null && m_LowGpuDict.TryGetValue(gpuName, out int penalty))
            {
                // Can fall below zero: level 1 minus 2 gives -1, which the last return raises to
                // LowQuality.
                level -= penalty;
                trace |= (uint)penalty << 16;
            }
            // Math.Min only caps, so a level already negative or lower stays as it is.
            if (gpuMemoryMb <= 512) { level = Math.Min(level, 0); trace |= 1u << 20; }
            else if (gpuMemoryMb <= 1024) { level = Math.Min(level, 1); trace |= 1u << 21; }
            return level < 0 ? RenderQuality.LowQuality : (RenderQuality)Math.Min(level, 2);
        }
        finally
        {
            // Runs after each return above, so early exits leave their trace too.
            DefaultQualityCheckCode = trace;
        }
    }
}
