/*
 * Runs an image pick from the request to the reported outcome. SelectUserProfile stores the
 * callbacks and the configuration, then goes to PickOnDesktop or, on Android, to
 * LoadAndroidProfile, whose listener answers later. The local outcome is reported first, and an
 * upload's reply ends in ReportPickedUpload. The pick's state sits in ServicesRunState.Current
 * with one slot for each value, so a new pick replaces the callbacks of the one before. The album
 * methods stand apart and only pass an object name and a method name to Java.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using ORV.ProfileUpload;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The album and profile pickers. On Android the SDK's Java pickers answer through
/// <see cref="ORVAndroidProfileListener"/>; on the desktop a file chosen by path (<see cref="DesktopFilePicker"/>)
/// drives the same flow.
/// </summary>
public partial class SDKFileServer
{
    /// <summary>
    /// The numbers of both enumerations go into the picker's JSON through ProfileFileConfig.ToJson,
    /// so changing them changes what the Java side reads.
    /// </summary>
    public enum CompressType { NoCompress = 0, Compress = 1 }
    public enum FileUploadType { NoUpload = 0, Upload = 1 }

    public delegate void GetProfileUploadCallBack(SDKFileProfileStatus status, string? message, string? data);
    public delegate void ProfileUploadProgress(long uploaded, long length);
    public delegate void GetImageCallback(string? imageBase64String);
    public delegate void IOSFileserverCallback(int code, string? message, string? data);

    public const string PickFileArgument = "--pick-file=";

    /// <summary>
    /// Each access goes to ServicesRunState.Current, so a callback is looked up when an outcome is
    /// reported, not when the pick began.
    /// </summary>
    private static GetProfileUploadCallBack? sProfileCallback { get => ServicesRunState.Current.ProfileCallback; set => ServicesRunState.Current.ProfileCallback = value; }
    private static ProfileUploadProgress? sProgressCallback { get => ServicesRunState.Current.ProgressCallback; set => ServicesRunState.Current.ProgressCallback = value; }
    private static ORVAndroidProfileListener? sAndroidListener { get => ServicesRunState.Current.AndroidProfileListener; set => ServicesRunState.Current.AndroidProfileListener = value; }
    private static Android.AndroidJavaObject? sActivity { get => ServicesRunState.Current.Activity; set => ServicesRunState.Current.Activity = value; }

    public static UserProfileConfig? UserProfileConfig { get => ServicesRunState.Current.UserProfileConfig; set => ServicesRunState.Current.UserProfileConfig = value; }
    public static ProfileFileConfig? Config { get => ServicesRunState.Current.ProfileConfig; set => ServicesRunState.Current.ProfileConfig = value; }

    /// <summary>The desktop's file choice: a path, or null when the player chose none. Defaults to the "--pick-file=" argument.</summary>
    public static Func<string?> DesktopFilePicker
    {
        // The fallback is chosen on each read, so setting null brings the command-line choice
        // back.
        get => ServicesRunState.Current.DesktopFilePicker ?? PickFileFromArguments;
        set => ServicesRunState.Current.DesktopFilePicker = value;
    }

    public GetImageCallback? getImageCallback { get; private set; }

    private static string? PickFileFromArguments()
    {
        // The first match wins: "--pick-file=/tmp/a.jpg" gives "/tmp/a.jpg". With nothing after
        // the equals sign the result is empty, which PickOnDesktop takes as a cancelled pick.
        foreach (var arg in Engine.Application.CommandLineArgs)
            if (arg.StartsWith(PickFileArgument, StringComparison.Ordinal)) return arg[PickFileArgument.Length..];
        return null;
    }

    public void OriginAndroidAlbum(string? objectName, string? methodName) => InvokeAndroidAlbum(objectName, methodName);

    public static void InvokeAndroidAlbum(string? objectName, string? methodName)
    {
        Log("SDKFS...InvokeAndroidAlbum.methodName=" + methodName + " objectName=" + objectName);
        try
        {
            using var album = new Android.AndroidJavaClass("com.orv.sdk.album.Album");
            // Null names go to Java as empty strings. A failure is only logged, so the caller gets
            // no sign of it.
            album.CallStatic("OpenAlbum", objectName ?? "", methodName ?? "");
        }
        catch (Exception e) { Log("Exception invoke android album.e=" + e.Message); }
    }

    public void OriginAndroidAlbumWithoutCompress(string? objectName, string? methodName) => InvokeAndroidAlbumWithoutCompress(objectName, methodName);

    public static void InvokeAndroidAlbumWithoutCompress(string? objectName, string? methodName)
    {
        Log("SDKFS...OriginAndroidAlbumWithoutCompress");
        try
        {
            using var album = new Android.AndroidJavaClass("com.orv.sdk.album.Album");
            album.CallStatic("OpenAlbumWithoutCompress", objectName ?? "", methodName ?? "");
        }
        catch (Exception e) { Log("Exception invoke android album without compress.e=" + e.Message); }
    }

    public void OriginImageSelectView(GetImageCallback? callBack)
    {
        // A null argument keeps the callback set earlier.
        if (callBack != null) getImageCallback = callBack;
    }

    public void GetUserProfile(UserProfileConfig? config, GetProfileUploadCallBack? callBack, ProfileUploadProgress? progress) => SelectUserProfile(config, callBack, progress);

    public static void SelectUserAvatar(UserProfileConfig? config, GetProfileUploadCallBack? callBack, ProfileUploadProgress? progress) => SelectUserProfile(config, callBack, progress);

    public static void SelectUserProfile(UserProfileConfig? config, GetProfileUploadCallBack? callBack, ProfileUploadProgress? progress)
    {
        Log("GetUserProfile");
        // Without a callback there is nowhere to report to, so the call ends before any stored
        // state changes.
        if (callBack == null) { Log("GetUserProfile callBack is null, return"); return; }
        // Both callbacks are stored ahead of the configuration checks because the errors below are
        // delivered through sProfileCallback; stored later, those errors would go to the previous
        // pick's caller.
        sProfileCallback = callBack;
        sProgressCallback = progress;
        if (config == null) { Log("GetUserProfile userProfileConfig is null, return"); InvokeUserProfileErrorCallback("userProfileConfig is null"); return; }
        if (config.FileConfig == null) { Log("GetUserProfile userProfileConfig.FileConfig is null, return"); InvokeUserProfileErrorCallback("userProfileConfig.FileConfig is null"); return; }
        // Kept for the steps that run after this method returns: the Android listener and
        // SendImage2Server read the check type and the providers from here. A call refused above
        // leaves the earlier configuration in place.
        UserProfileConfig = config;
        // Every platform other than Android takes the path-based picker; the activity name below
        // matters to Android alone.
        if (Engine.Application.Platform != Engine.RuntimePlatform.Android)
        {
            PickOnDesktop(config.FileConfig);
            return;
        }
        if (string.IsNullOrEmpty(config.AndroidMainActivityFullName))
        {
            Log("GetUserProfile android must has MainActivityFullName, return");
            InvokeUserProfileErrorCallback("android must has MainActivityFullName");
            return;
        }
        var activity = EngineActivity(config.AndroidMainActivityFullName);
        if (activity == null)
        {
            Log("GetUserProfile Main Activity not found, return");
            InvokeUserProfileErrorCallback("Main Activity not found at " + config.AndroidMainActivityFullName);
            return;
        }
        LoadAndroidProfile(activity, config.FileConfig, callBack);
    }

    /// <summary>The desktop picker: a chosen file is reported and uploaded as the Android picker's would be.</summary>
    private static void PickOnDesktop(ProfileFileConfig fileConfig)
    {
        // Must be set before SendImage2Server runs, which takes the mime type from Config.
        Config = fileConfig;
        string? path = DesktopFilePicker();
        if (string.IsNullOrEmpty(path))
        {
            ServicesRuntime.OnMain(() => InvokeUserProfileCancelCallback("no file chosen"));
            return;
        }
        // The local success is queued before the file is opened, so a path that can't be read
        // leads to LOCAL_SUCCESS and also to UPLOAD_ERROR.
        ServicesRuntime.OnMain(() => InvokeUserProfileLocalSuccessCallback("picked", path));
        if (fileConfig.uploadType == FileUploadType.NoUpload) return;
        SendImage2Server(path);
    }

    private static Android.AndroidJavaObject? EngineActivity(string? className)
    {
        if (string.IsNullOrEmpty(className)) { Log("EngineActivity class name invalid."); return null; }
        // Once found, the activity is reused and className no longer plays a part. A failed lookup
        // leaves the slot null, so the next pick tries again.
        if (sActivity != null) return sActivity;
        try
        {
            using var cls = new Android.AndroidJavaClass(className);
            sActivity = cls.GetStatic<Android.AndroidJavaObject?>("currentActivity");
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("Exception get engine activity." + e.Message);
        }
        return sActivity;
    }

    private static void LoadAndroidProfile(Android.AndroidJavaObject activity, ProfileFileConfig? fileConfig, GetProfileUploadCallBack? callBack)
    {
        try
        {
            Log("SDKFS...LoadAndroidProfile");
            // Stored before the picker starts, since the listener reads the mime type from Config
            // when the answer comes.
            Config = fileConfig;
            string? configJson = fileConfig?.ToJson();
            sAndroidListener = new ORVAndroidProfileListener();
            using var profile = new Android.AndroidJavaClass("com.orv.sdk.fileserver.profile.ProfileActivity");
            // The listener is registered before FetchProfile, so it is in place by the time the
            // picker has something to answer.
            profile.CallStatic("setProfileInterface", sAndroidListener);
            profile.CallStatic("FetchProfile", activity, configJson);
        }
        catch (Exception e)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...LoadAndroidProfile ex:{0}", e.Message));
            // A Java call that fails reaches the game as ERROR on the calling thread, without
            // going through OnMain.
            InvokeUserProfileErrorCallback(string.Format(CultureInfo.InvariantCulture, "call exception as:{0}", e.Message));
        }
    }

    /// <summary>
    /// Wrap("err", "denied") gives {"err":"denied"}; a null text stays as a null value under its
    /// key.
    /// </summary>
    private static string Wrap(string key, string? text) => MiniJSON.Serialize(new Dictionary<string, object?> { [key] = text });

    /// <summary>
    /// Only the first character is looked at: a text opening with a brace is taken as ready JSON
    /// and passed unchanged, without being parsed. Anything else, null included, is wrapped under
    /// the key.
    /// </summary>
    private static string PassOrWrap(string key, string? text) => text != null && text.StartsWith('{') ? text : Wrap(key, text);

    public static void InvokeUserProfileErrorCallback(string? message) => sProfileCallback?.Invoke(SDKFileProfileStatus.ERROR, PassOrWrap("err", message), "");

    public static void InvokeUserProfileCancelCallback(string? message) => sProfileCallback?.Invoke(SDKFileProfileStatus.CANCEL, PassOrWrap("cancel", message), "");

    /// <summary>
    /// The fallback key is "error" here, while the ERROR and UPLOAD_ERROR outcomes use "err"; a
    /// game that reads the message must know both.
    /// </summary>
    public static void InvokeUserProfileImageTooLargeCallback(string? message) =>
        sProfileCallback?.Invoke(SDKFileProfileStatus.IMAGE_TOO_LARGE, !string.IsNullOrWhiteSpace(message) && message.StartsWith('{') ? message : Wrap("error", message), "");

    /// <summary>
    /// The message is wrapped in every case, so JSON text passed in arrives as a string inside
    /// "err".
    /// </summary>
    public static void InvokeUserProfileUploadErrorCallback(string? message) => sProfileCallback?.Invoke(SDKFileProfileStatus.UPLOAD_ERROR, Wrap("err", message), "");

    /// <summary>
    /// Both arguments become small JSON objects: a desktop pick of /tmp/a.jpg sends
    /// {"success":"picked"} as the message and puts the path under "local_uri" in the data.
    /// </summary>
    public static void InvokeUserProfileLocalSuccessCallback(string? successInfo, string? localUri) =>
        sProfileCallback?.Invoke(SDKFileProfileStatus.LOCAL_SUCCESS, Wrap("success", successInfo), Wrap("local_uri", localUri));

    /// <summary>
    /// A data text that opens with a brace goes through as it is; a list such as [1] becomes the
    /// string under "upload".
    /// </summary>
    public static void InvokeUserProfileUploadSuccessCallback(string? successInfo, string? data) =>
        sProfileCallback?.Invoke(SDKFileProfileStatus.UPLOAD_SUCCESS, Wrap("success", successInfo), PassOrWrap("upload", data));

    public static void InvokeProfileUploadProgressCallback(long uploaded, long length) => sProgressCallback?.Invoke(uploaded, length);

    /// <summary>
    /// These instance methods lead to the same stored callbacks as the static ones, so it makes no
    /// difference which SDKFileServer object they are called on.
    /// </summary>
    public void CallBackUserProfileError(string? message) => InvokeUserProfileErrorCallback(message);
    public void CallBackUserProfileCancel(string? message) => InvokeUserProfileCancelCallback(message);
    public void CallBackUserProfileLocalSuccess(string? successInfo, string? localUri) => InvokeUserProfileLocalSuccessCallback(successInfo, localUri);
    public void CallBackUserProfileUploadError(string? message) => InvokeUserProfileUploadErrorCallback(message);
    public void CallBackUserProfileUploadSuccess(string? successInfo, string? data) => InvokeUserProfileUploadSuccessCallback(successInfo, data);
    public void CallBackProfileUploadProgress(long uploaded, long length) => InvokeProfileUploadProgressCallback(uploaded, length);

    /// <summary>Turns an upload reply of a picked image into UPLOAD_SUCCESS or UPLOAD_ERROR.</summary>
    internal static void ReportPickedUpload(bool success, string? message, object? data, string logPrefix)
    {
        // logPrefix becomes part of several format strings below, so it must not contain braces.
        try
        {
            if (!success)
            {
                Log(logPrefix + " !success");
                InvokeUserProfileUploadErrorCallback(message);
                return;
            }
            // A successful transfer is not enough: the reply must be a JSON object with a "code"
            // entry. One that parses to something else falls through to the "NONE response code"
            // report.
            if (MiniJSON.Deserialize(data as string) is Dictionary<string, object?> reply && reply.TryGetValue("code", out var code))
            {
                if (IsCode200(code))
                {
                    // Only the "result" part goes to the game: {"code":200,"result":{"url":"a"}}
                    // is reported with the data {"url":"a"}. A reply without "result" still counts
                    // as a success.
                    reply.TryGetValue("result", out var result);
                    InvokeUserProfileUploadSuccessCallback(message, MiniJSON.Serialize(result));
                }
                else
                {
                    Log(string.Format(CultureInfo.InvariantCulture, logPrefix + " resCode != 200, = {0}", code));
                    // The text comes from the server's reply here, not from the message argument,
                    // which belongs to the transfer.
                    InvokeUserProfileUploadErrorCallback(MiniJSON.SafeGetString(reply, "message"));
                }
                return;
            }
            Log(string.Format(CultureInfo.InvariantCulture, logPrefix + " NONE response code. data={0}", data));
            InvokeUserProfileUploadErrorCallback(string.Format(CultureInfo.InvariantCulture, "NONE response code.data {0}", data));
        }
        catch (Exception e)
        {
            Log(string.Format(CultureInfo.InvariantCulture, logPrefix + " ex = {0}", e.Message));
            // Whatever throws above, such as a reply that can't be parsed, is turned into
            // UPLOAD_ERROR, so the game still hears of the upload's end.
            InvokeUserProfileUploadErrorCallback(string.Format(CultureInfo.InvariantCulture, "parse error {0}", e.Message));
        }
    }

    public static void SendImage2Server(string? uri)
    {
        // An empty uri ends with a log line alone; no callback is invoked.
        if (string.IsNullOrEmpty(uri)) { Log("SDKFS...SendImage2Server uri is invalid."); return; }
        Log("SDKFS...SendImage2Server uri:" + uri);
        byte[] bytes;
        // The uri is used as a file system path, and the whole file is read into memory on the
        // calling thread before the upload starts.
        try { bytes = File.ReadAllBytes(uri); }
        catch (Exception e)
        {
            Log("SDKFS...SendImage2Server read failed." + e.Message);
            ServicesRuntime.OnMain(() => InvokeUserProfileUploadErrorCallback("read file failed " + e.Message));
            return;
        }
        Log("SDKFS...SendImage2Server do UploadProfile");
        // This method is public and may run with no pick before it; a missing configuration then
        // means NoCheck and no provider list.
        var config = UserProfileConfig;
        // The final reply is moved through OnMain, while progress is passed on directly, on the
        // thread that reports it.
        UploadAvatar(bytes, (success, message, data) => ServicesRuntime.OnMain(() => ReportPickedUpload(success, message, data, "SDKFS...SendImage2Server UploadProfile")),
            (done, length) => InvokeProfileUploadProgressCallback(done, length), Config?.mime, config?.CheckType ?? FileCheckType.NoCheck, config?.CheckProviderList);
    }

    private static void IOS_Native_Callback(int code, string? message, string? data)
    {
        try
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...IOS_Native_Callback code: {0} message: {1}", code, message));
            // The message serves twice: its "image_uri" entry names the picked file, and the whole
            // text is passed on to the game. A message that isn't a JSON object, or lacks the
            // entry, gives a null imageUri.
            var dict = MiniJSON.Deserialize(message) as Dictionary<string, object?>;
            string? imageUri = dict != null && dict.TryGetValue("image_uri", out var u) ? MiniJSON.ToText(u) : null;
            ServicesRuntime.OnMain(() =>
            {
                // Codes 1, 2 and 7 have the values of LOCAL_SUCCESS, CANCEL and IMAGE_TOO_LARGE;
                // every other code is reported as ERROR.
                switch (code)
                {
                    case 2: InvokeUserProfileCancelCallback(message); break;
                    case 1: InvokeUserProfileLocalSuccessCallback(message, imageUri); break;
                    case 7: InvokeUserProfileImageTooLargeCallback(message); break;
                    default: InvokeUserProfileErrorCallback(message); break;
                }
            });
            // Only a local success goes on to the upload; a null imageUri is stopped by
            // SendImage2Server's own check.
            if (code == 1)
            {
                Log("SDKFS...IOS_Native_Callback SendImage2Server");
                SendImage2Server(imageUri);
            }
        }
        catch (Exception e)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...IOS_Native_Callback ex: {0}", e.Message));
        }
    }

    /// <summary>The iOS picker's result entry, for a platform layer that shows one.</summary>
    internal static void OnIosPickerResult(int code, string? message, string? data) => IOS_Native_Callback(code, message, data);

    public void GetIOSProfile(ProfileFileConfig? config) { }

    private static void LoadIOSProfile(ProfileFileConfig? config) { }
}
