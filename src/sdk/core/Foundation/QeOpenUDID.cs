/*
 * Builds one device identifier string and keeps it, with the parts it is made from, in SdkPrefs.
 * Init starts the lookups of the advertising ids and makes the Android id and GUID at once;
 * GetUDID later returns the stored value or joins the parts that have arrived by then. Run flags
 * live in SdkRunState.Current and progress in GlobalUtil.sUdidStatus. Init has to run before
 * GetUDID, since it sets the mode that decides the format. Once a UDID is stored, it is reused
 * whatever the parts later become.
 */
using System;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK's persistent device id (UDID): Android id + "@" + advertising id, or Android id + "$" +
/// a GUID, made once and kept in the preference store across launches. The parts are stored as they are found and
/// reach the disk with the UDID, whose first store is the one durable save: it is what the services see.
/// </summary>
public static class QeOpenUDID
{
    public const string KEY_ANDROID_ID = "player_android_id";
    public const string KEY_GUID = "player_guid";
    public const string KEY_DUID = "device_id";
    public const string KEY_ADID = "player_adid";
    public const string KEY_GAID = "google_aid";
    public const string ORV_UDID = "orv_udid_new";

    /// <summary>
    /// GlobalUtil.sUdidStatus holds the member's name as text, and GetUDID compares it with the
    /// text of Finish.
    /// </summary>
    public enum UdidStatus { Undo = 0, Doing = 1, Finish = 2 }

    public delegate void AdvertisingIdHandler(string advertisingId, bool trackingEnabled, string error);

    /// <summary>
    /// These three flags keep nothing here: they read and write SdkRunState.Current, so a new
    /// Current brings its own values.
    /// </summary>
    private static bool mUseAndroidID { get => SdkRunState.Current.UseAndroidId; set => SdkRunState.Current.UseAndroidId = value; }
    private static bool udidExceptionEnable { get => SdkRunState.Current.UdidExceptionEnabled; set => SdkRunState.Current.UdidExceptionEnabled = value; }
    private static bool sResponseReceived { get => SdkRunState.Current.UdidResponseReceived; set => SdkRunState.Current.UdidResponseReceived = value; }

    /// <summary>
    /// The engine's advertising-identifier service: starts a request and answers true, or answers
    /// false at once when the platform cannot provide one (the desktop). An engine hook the app sets: configuration.
    /// </summary>
    public static Func<AdvertisingIdHandler, bool> EngineAdvertisingIdentifier { get; set; } = _ => false;

    public static void Init(bool judgetADID, bool useAndroidID, Action<bool>? callback)
    {
        try
        {
            // Doing has to be set before VerifyAdvertisingID, which can set Finish before it
            // returns; the other order would overwrite Finish.
            GlobalUtil.sUdidStatus = UdidStatus.Doing.ToString();
            mUseAndroidID = useAndroidID;
            VerifyGoogleAidAsync();
            VerifyAndroidID();
            VerifyAdvertisingID(callback);
            VerifyGUID();
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception init udid." + e.Message);
            callback?.Invoke(false);
        }
    }

    public static void SetUdidExceptionEnable(bool enable) => udidExceptionEnable = enable;

    public static void VerifyGoogleAidAsync()
    {
        if (SdkPrefs.GetString(KEY_GAID, "").Length > 0) return;
        // A null answer is stored as empty text, which the length test above reads as missing, so
        // the next call asks again.
        Foundation.RequestGoogleAdvertisingIDAsync(id => SdkPrefs.SetString(KEY_GAID, id ?? ""));
    }

    /// <summary>
    /// Returns the stored id, or else takes the first entry of OpenUUIDs and stores it. With no
    /// entries the store is left untouched and the result is empty.
    /// </summary>
    public static string VerifyAndroidID()
    {
        string stored = SdkPrefs.GetString(KEY_ANDROID_ID, "");
        if (stored.Length > 0) return stored;
        var ids = Foundation.OpenUUIDs();
        if (ids.Length == 0) return stored;
        // Stored again on every use while it is empty (the desktop has none): only a change is written.
        SdkPrefs.SetString(KEY_ANDROID_ID, ids[0] ?? "");
        return ids[0] ?? "";
    }

    public static string VerifyGUID()
    {
        string stored = SdkPrefs.GetString(KEY_GUID, "");
        if (stored.Length > 0) return stored;
        // The "N" format gives 32 hex digits without hyphens.
        string guid = Guid.NewGuid().ToString("N");
        SdkPrefs.SetString(KEY_GUID, guid);
        return guid;
    }

    /// <summary>
    /// Ends in one of three ways: an id already stored, an answer from the engine or the fallback
    /// loader, or the time-out. The loader is used when the engine refuses the request, reports an
    /// error or gives a blank id.
    /// </summary>
    public static void VerifyAdvertisingID(Action<bool>? given)
    {
        // The first of the answer and the time-out wins; a late answer does not call back again.
        int fired = 0;
        Action<bool> callback = ok =>
        {
            // Exchange returns the old value and sets 1 in one step, so two threads cannot both
            // read 0 and both call back.
            if (System.Threading.Interlocked.Exchange(ref fired, 1) == 0) given?.Invoke(ok);
        };
        if (SdkPrefs.GetString(KEY_ADID, "").Length > 0)
        {
            callback(true);
            return;
        }
        LogUtil.I?.Log("Verify advertising id.");
        // Cleared before the request starts, because the hook may answer inside the call and a
        // later reset would wipe out that answer.
        sResponseReceived = false;
        // The id is stored whether or not the time-out has already reported, so a late one still
        // serves later GetADID calls while the callback stays silent.
        void Loader(string id)
        {
            if (string.IsNullOrWhiteSpace(id)) { callback(false); return; }
            SdkPrefs.SetString(KEY_ADID, id);
            callback(true);
        }
        bool started = EngineAdvertisingIdentifier((advertisingId, trackingEnabled, error) =>
        {
            // From here the timer reports nothing; if the fallback is needed, the outcome comes
            // from Loader.
            sResponseReceived = true;
            GlobalUtil.sUdidStatus = UdidStatus.Finish.ToString();
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "advertisingId = {0}, trackingEnabled = {1}, error = {2}", advertisingId, trackingEnabled, error));
            if (!string.IsNullOrWhiteSpace(error) || string.IsNullOrWhiteSpace(advertisingId))
            {
                sdkorv.Runtime.Native.GoogleAdvertisingId.LoadAdvertisingId(Loader);
                return;
            }
            SdkPrefs.SetString(KEY_ADID, advertisingId);
            callback(true);
        });
        if (!started)
        {
            // No engine answer will come, so the flag is set here to keep the timer quiet while
            // Loader reports.
            sResponseReceived = true;
            GlobalUtil.sUdidStatus = UdidStatus.Finish.ToString();
            LogUtil.I?.Log("Device not support advertising identifier.");
            sdkorv.Runtime.Native.GoogleAdvertisingId.LoadAdvertisingId(Loader);
        }
        // The timer is started even if an answer is already in; its handler then sees the flag and
        // leaves. If the timer cannot be made, the catch reports false at once, so the caller is
        // not left waiting for a time-out that will not fire.
        try
        {
            var timer = new OrvTimer(3000, false, t =>
            {
                t.Stop();
                if (sResponseReceived) return;
                OrvThreadMgr.RunInMainThread(() =>
                {
                    LogUtil.I?.Log("current device requestAdvertisingIdentifierAsync unknown error occur, directly callback false");
                    callback(false);
                }, false, OrvThreadMgr.Undefine);
            });
            timer.Start();
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("create timer cause exception e=" + e.Message);
            if (!sResponseReceived) callback(false);
        }
    }

    public static string GetADID() => SdkPrefs.GetString(KEY_ADID, "");
    public static string GetGAID() => SdkPrefs.GetString(KEY_GAID, "");

    public static string GetAndroidID()
    {
        string stored = SdkPrefs.GetString(KEY_ANDROID_ID, "");
        return stored.Length > 0 ? stored : VerifyAndroidID();
    }

    public static string GetGUID()
    {
        string stored = SdkPrefs.GetString(KEY_GUID, "");
        return stored.Length > 0 ? stored : VerifyGUID();
    }

    public static string GetDeviceUniqueIdentifier()
    {
        string id = SdkPrefs.GetString(KEY_DUID, "");
        if (id.Length == 0)
        {
            id = Engine.SystemInfo.DeviceUniqueIdentifier ?? "";
            // An all-zero identifier counts as none. The empty text is then stored, so the next
            // call asks the engine again.
            if (id == "00000000-0000-0000-0000-000000000000") id = "";
        }
        SdkPrefs.SetString(KEY_DUID, id);
        return id;
    }

    /// <summary>
    /// Prefers the interface described as "en0" and otherwise takes the first one with a non-empty
    /// address. The text is hex digits without separators, so the bytes 0, 17, 34, 51, 68, 85 give
    /// "001122334455". Failure or no address gives empty text.
    /// </summary>
    public static string GetWindowsMacAddress()
    {
        try
        {
            string result = "";
            var interfaces = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces();
            foreach (var nic in interfaces)
                if (nic.Description == "en0") { result = nic.GetPhysicalAddress().ToString(); break; }
            if (result.Length == 0)
            {
                foreach (var nic in interfaces)
                {
                    string address = nic.GetPhysicalAddress().ToString();
                    if (address.Length > 0) { result = address; break; }
                }
            }
            LogUtil.I?.Log("QeOpenUDID GetWindowsMacAddress physicalAddress=" + result);
            return result;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("QeOpenUDID GetWindowsMacAddress error=" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// The shared file is chosen only when it already exists; otherwise the path lies in a folder
    /// named after the bundle id, so apps with different bundle ids use different files.
    /// </summary>
    public static string GetUDidPath()
    {
        string shared = GameFileUtilAndroid.GetWritePath("/UDID-F-STORAGE/UDID-F-NEWUDIDs");
        string path = shared.Length > 0 && System.IO.File.Exists(shared)
            ? shared
            : GameFileUtilAndroid.GetWritePath("/UDID-F-STORAGE/" + Foundation.BundleIdentifier() + "/UDID-F-NEWUDIDs");
        LogUtil.I?.Log("GetUDidPath is " + path);
        return path;
    }

    /// <summary>
    /// With Android id "b2", advertising id "a1" and GUID "c3", the Android-id mode gives "b2@a1",
    /// or "b2$c3" without an advertising id. The other mode gives "a1" alone, or "b2$c3". A stored
    /// value wins over all of these.
    /// </summary>
    public static string GetUDID()
    {
        string adid = GetADID();
        string udid = ReadUDID();
        if (!mUseAndroidID)
        {
            LogUtil.I?.Log("Read New UUID is " + udid);
            if (udid.Length == 0)
            {
                string androidId = GetAndroidID();
                udid = adid.Length > 0 ? adid : androidId + "$" + GetGUID();
            }
        }
        else if (udid.Length == 0)
        {
            // A UDID made before the advertising id arrives takes the "$" form and is then kept,
            // so with the exception enabled the caller is told to retry instead.
            if (GlobalUtil.sUdidStatus != UdidStatus.Finish.ToString() && udidExceptionEnable)
                throw new InvalidOperationException("getUdid Exception: udid init not finish, please try again later");
            udid = adid.Length > 0 ? GetAndroidID() + "@" + adid : GetAndroidID() + "$" + GetGUID();
            LogUtil.I?.Log("Create new udid with Get Old UUID internal is " + udid);
        }
        LogUtil.I?.Log("save New UUID is " + udid);
        SaveUDID(udid);
        LogUtil.I?.Log("PlatformInfo.GetUDID UDID = " + udid);
        return udid;
    }

    /// <summary>
    /// The preference store is asked first and the file only when that is empty, so an id can come
    /// back from the file after the preferences are lost.
    /// </summary>
    public static string ReadUDID()
    {
        string udid = SdkPrefs.GetString(ORV_UDID, "");
        LogUtil.I?.Log("ReadUDID internnal is" + udid);
        if (udid.Length == 0)
        {
            string path = GetUDidPath();
            if (GameFileUtilAndroid.mCanWriteStorage)
            {
                udid = GameFileUtilAndroid.ReadFile(path);
                LogUtil.I?.Log("ReadUDID externnal is " + udid + " ,path is " + path);
            }
        }
        // Line breaks are removed so that text read from a file equals the id that was written.
        udid = udid.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
        // Saving here copies an id found in the file into the preferences, and one found in the
        // preferences out to the file.
        if (udid.Length > 0) SaveUDID(udid);
        return udid;
    }

    public static void SaveUDID(string udid)
    {
        LogUtil.I?.Log("SaveUDID externnal is" + udid);
        if (GameFileUtilAndroid.mCanWriteStorage)
        {
            GameFileUtilAndroid.WriteFile(GetUDidPath(), udid);
            LogUtil.I?.Log("SaveUDID externnal is" + udid);
        }
        // Flushed when it changes, before any request carries it; each use stores it again, which writes nothing.
        bool changed = SdkPrefs.GetString(ORV_UDID, "") != udid;
        // The comparison has to come before this store; afterwards both values would be equal and
        // Save would not run.
        SdkPrefs.SetString(ORV_UDID, udid);
        if (changed) SdkPrefs.Save();
    }
}
