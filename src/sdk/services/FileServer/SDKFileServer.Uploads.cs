/*
 * Posts images, files and avatar choices to the chat and gateway servers, and keeps the local
 * avatar cache in step with accepted changes. There are two senders: SendUploadRequest takes a
 * full address and gives the caller the reply text, while UploadAvatarWithNewNetwork takes a
 * gateway route and leaves its response to AvatarReply, which parses avatars, patches the cache
 * and then answers the caller. Both need the character's token in GlobalUtil; without it they
 * report failure and send nothing. The obsolete entry points at the end only answer with a
 * failure.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using ORV.Network.Http;
using ORV.Utils;

namespace ORV;

/// <summary>The uploads: chat images and files, the character's own avatar, system avatars and frames, channel avatars.</summary>
public partial class SDKFileServer
{
    /// <summary>
    /// The member names of FileCheckType, FileCheckProvider and UploadChannel are sent to the
    /// server as text, the last two in lower case, so renaming a member changes the request.
    /// </summary>
    public enum FileCheckType { NoCheck = 0, WeakCheck = 1, StrongCheck = 2 }
    public enum FileCheckProvider { Google = 0, Aliyun = 1 }
    public enum UploadChannel { S3 = 0, OSS = 1 }
    public enum FileType { None = 0, ProfilePhoto = 1, CustomDir = 3, SysAvatar = 4, SysAvatarFrame = 5 }

    public delegate void V3UploadCallBack(bool success, string? message, object? data);
    public delegate void UploadImageCallBack(bool success, string? message, string? content);

    public const string JwtError = "character JWTToken error!";
    public const string EmptyFile = "file is null or empty";
    private const string AvatarRoute = "/character/avatar";
    private const string MetadataRoute = "/character/avatar/metadata";

    /// <summary>
    /// Google and Aliyun together give "google,aliyun". Null and an empty list both give null,
    /// which lets callers choose between leaving the field out and sending it empty.
    /// </summary>
    internal static string? ConvertCheckProviders(List<FileCheckProvider>? list) =>
        list == null || list.Count == 0 ? null : string.Join(",", list.Select(p => p.ToString().ToLowerInvariant()));

    internal static string? ConvertUploadChannels(List<UploadChannel>? list) =>
        list == null || list.Count == 0 ? null : string.Join(",", list.Select(p => p.ToString().ToLowerInvariant()));

    /// <summary>
    /// Only a type containing "jpeg" in lower case gets the jpeg name; null and all other types get
    /// "image.png".
    /// </summary>
    private static string FileNameFor(string? type) => type != null && type.Contains("jpeg", StringComparison.Ordinal) ? "image.jpeg" : "image.png";

    private static string ServiceUrl(Names.ServerName service, string path) => WithClientId(Names.SharedInstance.GetServerUrl(service) + path);

    /// <summary>
    /// Reports the size of the file and none of its content.
    /// </summary>
    private static void ReportUpload(byte[] file) =>
        UploadLogUtil.Instance.UploadCallback(UploadLogUtil.Instance.CN_ORV_FILE_UPLOAD, "", "", "", "{fileLength:" + file.Length.ToString(CultureInfo.InvariantCulture) + "}");

    /// <summary>
    /// Drops the third argument of the network layer's progress call; no listener gives no handler
    /// at all.
    /// </summary>
    private static OrvHttpManager.HttpProgressChange? Relay(V3UploadProgress? progress) =>
        progress == null ? null : (done, length, _) => progress(done, length);

    /// <summary>
    /// Sends the file with its fields and answers with the reply body as a string in the callback's
    /// data argument, which UploadAvatar parses.
    /// </summary>
    private static void SendUploadRequest(string url, byte[] file, string fileName, string? dataMime, Dictionary<string, string?>? parameters,
        Dictionary<string, string?>? headers, V3UploadProgress? uploadProgress, V3UploadCallBack? callBack)
    {
        Log("SDKFS...SendUploadRequest use new network. url:" + url);
        var request = new OrvHttpRequest { Method = SDKCore.Method.Post };
        request.AddBinaryData("file", file, fileName, dataMime);
        if (parameters != null)
            foreach (var p in parameters) request.AddField(p.Key, p.Value ?? "");
        if (headers != null) request.AddHeaders(headers);
        string jwt = GlobalUtil.sCharacterJwtToken;
        // Without a token the callback runs at once, before this method returns, and nothing is
        // sent.
        if (string.IsNullOrEmpty(jwt))
        {
            Log("SDKFS...SendUploadRequest request CharacterJwtToken is null...return");
            callBack?.Invoke(false, JwtError, null);
            return;
        }
        request.AddHeader(SDKCore.JWTTokenKey, SDKCore.CreateJWTToken(jwt));
        request.AddHeader("User-Agent", "ORVNetwork/" + V3SDKManager.Version);
        OrvHttpManager.Instance.Request(url, SDKCore.Method.Post, null, request, response =>
        {
            Log("SDKFS...Finish SendUploadRequest use new network." + response?.GetDataAsText());
            if (callBack == null) return;
            // A missing response becomes a failure with neither message nor data; otherwise
            // success and message come straight from the response.
            if (response == null) callBack(false, null, null);
            else callBack(response.Succeed, response.Message, response.GetDataAsText());
        }, Relay(uploadProgress), null);
    }

    /// <summary>
    /// Sends the avatar changes, with or without a file. Refusals are handed over as a failed
    /// OrvHttpResponse, so the callback has one path for local and network failures.
    /// </summary>
    private static void UploadAvatarWithNewNetwork(string? route, byte[]? file, string? dataMime, Dictionary<string, string?>? fields,
        Dictionary<string, string?>? headers, OrvHttpManager.OrvHttpResponseCallBack? callback, V3UploadProgress? uploadProgress, V3DownloadProgress? downloadProgress)
    {
        string? failure = null;
        string url = "";
        if (string.IsNullOrWhiteSpace(route))
        {
            Log("Fail upload with new network while route url invalid.");
            failure = "Route url invalid.";
        }
        else if (string.IsNullOrEmpty(GlobalUtil.sCharacterJwtToken))
        {
            Log("Fail upload with new network while CharacterJwtToken is null...return");
            failure = "CharacterJwtToken is null.";
        }
        else
        {
            url = Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay) + route;
            // The base address is tested alone: url already contains the route and so could not be
            // blank.
            if (string.IsNullOrWhiteSpace(Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay)))
            {
                Log("Fail upload with new network while url is null.");
                failure = "Url is null.";
            }
        }
        if (failure != null)
        {
            // HttpCodeNone marks that no HTTP exchange took place; the reason travels as the
            // message. The callback runs before this method returns.
            callback?.Invoke(new OrvHttpResponse(false, OrvHttpManager.HttpCodeNone, failure, null, null));
            return;
        }
        // Added once the address is known to be usable, so the failure checks above work on the
        // bare parts.
        url = WithClientId(url);
        Log("Upload with new network.url:" + url);
        var request = new OrvHttpRequest { Method = SDKCore.Method.Post };
        request.AddHeader(SDKCore.JWTTokenKey, SDKCore.CreateJWTToken(GlobalUtil.sCharacterJwtToken));
        if (headers != null) request.AddHeaders(headers);
        if (fields != null)
            foreach (var f in fields) request.AddField(f.Key, f.Value ?? "");
        // The system avatar and frame calls pass no file, so their request carries fields only.
        if (file != null)
        {
            string type = dataMime ?? "image/jpeg";
            request.AddBinaryData("file", file, FileNameFor(type), type);
        }
        OrvHttpManager.HttpProgressChange? down = downloadProgress == null ? null : (d, l, _) => downloadProgress(d, l);
        OrvHttpManager.Instance.Request(url, SDKCore.Method.Post, null, request, callback, Relay(uploadProgress), down);
    }

    /// <summary>
    /// True means refused and already answered, so callers must return at once; their later use of
    /// file! relies on this check.
    /// </summary>
    private static bool RefuseEmptyFile(byte[]? file, Action refuse)
    {
        if (file != null && file.Length > 0) return false;
        Log("Fail upload while " + EmptyFile);
        refuse();
        return true;
    }

    public static void UploadChatImage(byte[]? file, V3UploadCallBack? callBack, V3UploadProgress? uploadProgress, string? dataMime,
        FileCheckType checkType, List<FileCheckProvider>? checkProviders, string? customDir)
    {
        if (RefuseEmptyFile(file, () => callBack?.Invoke(false, EmptyFile, null))) return;
        string url = ServiceUrl(Names.ServerName.Chat, "/chat/image/upload");
        ReportUpload(file!);
        var parameters = new Dictionary<string, string?>
        {
            ["checker"] = ConvertCheckProviders(checkProviders),
            ["check_type"] = checkType.ToString(),
            ["dir_suffix"] = customDir ?? "",
        };
        // An empty type counts as missing here and becomes "image/png", which also decides the
        // file name.
        string type = string.IsNullOrEmpty(dataMime) ? "image/png" : dataMime;
        SendUploadRequest(url, file!, FileNameFor(type), type, parameters, null, uploadProgress, callBack);
    }

    public static void UploadChatFile(byte[]? file, string? dataMime, V3UploadCallBack? callBack, V3UploadProgress? uploadProgress,
        string? customDir, List<FileCheckProvider>? checkProviders)
    {
        // There is no default type for a general file, so a missing one is refused, and before the
        // file itself is looked at.
        if (string.IsNullOrEmpty(dataMime))
        {
            Log("UploadChatFile failed.dataMime is null or empty");
            callBack?.Invoke(false, "dataMime is null or empty", null);
            return;
        }
        if (RefuseEmptyFile(file, () => callBack?.Invoke(false, EmptyFile, null))) return;
        string url = ServiceUrl(Names.ServerName.Chat, "/chat/file/upload");
        ReportUpload(file!);
        var parameters = new Dictionary<string, string?> { ["checker"] = ConvertCheckProviders(checkProviders), ["dir_suffix"] = customDir ?? "" };
        SendUploadRequest(url, file!, "file", dataMime, parameters, null, uploadProgress, callBack);
    }

    /// <summary>
    /// Sends the character's avatar through SendUploadRequest and passes on the reply text;
    /// UploadUserAvatar uses the other sender and gives parsed avatars.
    /// </summary>
    internal static void UploadAvatar(byte[]? file, V3UploadCallBack? callBack, V3UploadProgress? uploadProgress, string? dataMime,
        FileCheckType checkType, List<FileCheckProvider>? checkProviders)
    {
        if (RefuseEmptyFile(file, () => callBack?.Invoke(false, EmptyFile, null))) return;
        string gateway = Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay) + AvatarRoute;
        var app = V3SDKManager.Instance.appInfo;
        // The client id is appended only when appInfo is set, and escaped because it becomes part
        // of the query.
        string url = app == null ? gateway : gateway + "?client_id=" + CommonUtil.EscapeQueryValue(app.ClientId);
        Log("SDKFS...UploadAvatar url:" + url);
        // A list given by the caller wins over checkType. Otherwise StrongCheck sends
        // "google,aliyun", WeakCheck sends "google", and NoCheck leaves null, which goes out as an
        // empty field.
        if (checkProviders == null || checkProviders.Count == 0)
        {
            checkProviders = checkType switch
            {
                FileCheckType.StrongCheck => new List<FileCheckProvider> { FileCheckProvider.Google, FileCheckProvider.Aliyun },
                FileCheckType.WeakCheck => new List<FileCheckProvider> { FileCheckProvider.Google },
                _ => null,
            };
        }
        var parameters = new Dictionary<string, string?> { ["checker"] = ConvertCheckProviders(checkProviders), ["check_type"] = checkType.ToString() };
        byte[] bytes = file!;
        SendUploadRequest(url, bytes, FileNameFor(dataMime), dataMime ?? "image/jpeg", parameters, null, uploadProgress, (success, message, data) =>
        {
            try
            {
                // The cache follows the "code" inside the reply body, not the success flag. A
                // reply that is not an object, or has another code, leaves the cache alone.
                if (MiniJSON.Deserialize(data as string) is Dictionary<string, object?> reply && reply.TryGetValue("code", out var code) && IsCode200(code))
                {
                    Log(string.Format(CultureInfo.InvariantCulture, "To update local avatar cache after upload image succeed.{0}", bytes.Length));
                    // Answers true without comparing, so a cached record is rewritten with the new
                    // image; if none is cached, none is made.
                    UpdateAvatarCache(V3SDKManager.Instance.CharacterInfo.CharacterId, a => { a.UpdateCode(200).SetCustomImageData(bytes); return true; });
                }
            }
            catch (Exception e)
            {
                Log("Exception update avatar cache after upload.e=" + e.Message);
            }
            // Outside the try, so the caller is answered even if parsing or the cache update
            // failed.
            callBack?.Invoke(success, message, data);
        });
    }

    /// <summary>
    /// A parsed number can be a long, an int or a double, so 200 and 200.0 both match; the text
    /// "200" does not.
    /// </summary>
    private static bool IsCode200(object? code) => code is long l && l == 200 || code is int i && i == 200 || code is double d && d == 200;

    /// <summary>
    /// Leaves out a field that has no values, unlike the requests that send it empty. Callers add
    /// their own fields to the returned dictionary.
    /// </summary>
    private static Dictionary<string, string?> CheckerAndUploader(List<FileCheckProvider>? checkProviders, List<UploadChannel>? uploadChannels)
    {
        var fields = new Dictionary<string, string?>();
        if (ConvertCheckProviders(checkProviders) is { } checker) fields["checker"] = checker;
        if (ConvertUploadChannels(uploadChannels) is { } uploader) fields["uploader"] = uploader;
        return fields;
    }

    public static void UploadUserAvatar(byte[]? file, OnOrvFinish<Avatars?>? callBack, V3UploadProgress? uploadProgress, string? dataMime,
        FileCheckType checkType, List<FileCheckProvider>? checkProviders, string? customDir, List<UploadChannel>? uploadChannels)
    {
        if (RefuseEmptyFile(file, () => callBack?.Invoke(false, Failure, EmptyFile, null))) return;
        var fields = CheckerAndUploader(checkProviders, uploadChannels);
        // Read before sending and captured by the reply handler, so the patch goes to the
        // character who uploaded, even if the current one has changed by then.
        string characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        string type = dataMime ?? "image/jpeg";
        byte[] bytes = file!;
        Log("SDKFS...UploadUserAvatar use new network.");
        UploadAvatarWithNewNetwork(AvatarRoute, bytes, type, fields, null, response => AvatarReply(response, callBack,
            "Finish upload user image avatar.file=" + bytes.Length.ToString(CultureInfo.InvariantCulture),
            characterId, a => { a.UpdateCode(200).SetCustomImageData(bytes); return true; }), uploadProgress, null);
    }

    /// <summary>
    /// Same path as UploadUserAvatar, with NoCheck and no custom folder filled in.
    /// </summary>
    public static void UploadUserAvatarNew(byte[]? file, OnOrvFinish<Avatars?>? callBack, V3UploadProgress? uploadProgress, string? dataMime,
        List<FileCheckProvider>? checkProviders, List<UploadChannel>? uploadChannels) =>
        UploadUserAvatar(file, callBack, uploadProgress, dataMime, FileCheckType.NoCheck, checkProviders, null, uploadChannels);

    /// <summary>
    /// Shared end of the avatar changes: parses the reply, patches the cached record if the change
    /// was accepted, then calls back. The patch comes first, so a callback that reads the cache
    /// finds the new state.
    /// </summary>
    private static void AvatarReply(OrvHttpResponse? response, OnOrvFinish<Avatars?>? callBack, string summary, string characterId, OnUpdate<Avatar> patch)
    {
        Avatars? avatars = null;
        bool ok = false;
        try
        {
            var reply = MiniJSON.Deserialize(response?.GetDataAsText()) as Dictionary<string, object?>;
            // The region map is expected under "result"; without it avatars is null and the change
            // counts as failed.
            avatars = reply == null ? null : Avatars.CreateFromDict(reply, "result");
            ok = response != null && response.Succeed && avatars != null;
            Log(string.Format(CultureInfo.InvariantCulture, "{0} ok={1} message={2} httpCode={3} data={4}", summary, ok, response?.Message, response?.HttpCode, response?.GetDataAsText()));
            if (ok) UpdateAvatarCache(characterId, patch);
        }
        catch (Exception e)
        {
            // A reply that cannot be parsed leaves ok false, so the exception ends as a failure
            // callback below and does not reach the network layer.
            Log("Exception parse avatar upload reply.e=" + e.Message);
        }
        if (ok) callBack?.Invoke(response!.Succeed, Succeed, response.Message, avatars);
        else callBack?.Invoke(response?.Succeed ?? false, Failure, response?.Message, avatars);
    }

    public static void UploadSystemAvatar(string? sysAvatar, OnOrvFinish<Avatars?>? callBack, FileCheckType checkType, List<FileCheckProvider>? checkProviders, V3UploadProgress? progress)
    {
        var fields = CheckerAndUploader(checkProviders, null);
        // Null is sent as an empty id and not left out, which matches the patch below, where
        // enableSetNull is true and null clears the cached id.
        fields["avatar_id"] = sysAvatar ?? "";
        string characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        Log("SDKFS...UploadSystemAvatar use new network.");
        // The patch answers whether the id changed. If "a7" is chosen while "a7" is cached, it
        // gives false and the file is not rewritten, although the code was set on the loaded copy.
        UploadAvatarWithNewNetwork(MetadataRoute, null, null, fields, null, response => AvatarReply(response, callBack,
            "Finish upload system avatar.sysAvatar=" + sysAvatar, characterId, a => a.UpdateCode(200).SetAvatarId(sysAvatar, true)), null, null);
    }

    public static void UploadSystemAvatarAndFrame(string? sysAvatar, string? sysAvatarFrame, OnOrvFinish<Avatars?>? callBack, FileCheckType checkType,
        List<FileCheckProvider>? checkProviders, V3UploadProgress? progress)
    {
        var fields = CheckerAndUploader(checkProviders, null);
        // Here null means "do not change this one": the field is left out, and the patch calls its
        // setters with enableSetNull false to keep the cached value.
        if (sysAvatar != null) fields["avatar_id"] = sysAvatar;
        if (sysAvatarFrame != null) fields["avatar_frame_id"] = sysAvatarFrame;
        string characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        Log("SDKFS...UploadSystemAvatarAndFrame use new network.");
        UploadAvatarWithNewNetwork(MetadataRoute, null, null, fields, null, response => AvatarReply(response, callBack,
            "Finish upload system avatar and frame.sysAvatar=" + sysAvatar, characterId, a =>
            {
                a.UpdateCode(200);
                // Both setters run before the results are joined. Written inside the || directly,
                // a changed frame would skip the setter for the id.
                bool frameChanged = a.SetAvatarFrameId(sysAvatarFrame, false);
                bool idChanged = a.SetAvatarId(sysAvatar, false);
                return frameChanged || idChanged;
            }), null, null);
    }

    public static void UploadSystemAvatarFrame(string? sysAvatarFrame, OnOrvFinish<Avatars?>? callBack, FileCheckType checkType,
        List<FileCheckProvider>? checkProviders, V3UploadProgress? progress)
    {
        var fields = CheckerAndUploader(checkProviders, null);
        // As with UploadSystemAvatar, null is sent empty and clears the cached frame; the avatar
        // id is neither sent nor patched.
        fields["avatar_frame_id"] = sysAvatarFrame ?? "";
        string characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        Log("SDKFS...UploadSystemAvatarAndFrame use new network.");
        UploadAvatarWithNewNetwork(MetadataRoute, null, null, fields, null, response => AvatarReply(response, callBack,
            "Finish upload system avatar frame.sysAvatarFrame=" + sysAvatarFrame, characterId, a => a.UpdateCode(200).SetAvatarFrameId(sysAvatarFrame, true)), null, null);
    }

    public static void GetChannelAvatars(List<UploadChannel>? uploadChannels, Http2.RequestCallBack? callBack)
    {
        // Null sends no parameters at all, while an empty list sends "uploader" with an empty
        // value.
        Dictionary<string, object?>? parameters = uploadChannels == null ? null
            : new Dictionary<string, object?> { ["uploader"] = ConvertUploadChannels(uploadChannels) ?? "" };
        SDKCore.ORVCharacterRequest(Names.ServerName.GateWay, "/avatar/list", SDKCore.Method.Get, parameters, callBack);
    }

    /// <summary>
    /// Posts to the same "/avatar/list" path that GetChannelAvatars reads with Get. The local
    /// avatar cache is not touched, and the caller gets the reply text.
    /// </summary>
    public static void UploadChannelAvatar(byte[]? fileData, string? avatarName, List<UploadChannel>? uploadChannels, List<FileCheckProvider>? checkProviders, V3UploadCallBack? callBack)
    {
        if (RefuseEmptyFile(fileData, () => callBack?.Invoke(false, EmptyFile, null))) return;
        string gateway = Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay) + "/avatar/list";
        var app = V3SDKManager.Instance.appInfo;
        string url = app == null ? gateway : gateway + "?client_id=" + CommonUtil.EscapeQueryValue(app.ClientId);
        Log("SDKFS...UploadChannelAvatar url:" + url);
        var parameters = new Dictionary<string, string?>
        {
            ["checker"] = ConvertCheckProviders(checkProviders) ?? "",
            ["uploader"] = ConvertUploadChannels(uploadChannels) ?? "",
            ["avatar_name"] = avatarName,
        };
        // The avatar name serves as both field and file name. If it is null, the file is called
        // "file" and the field goes out empty.
        SendUploadRequest(url, fileData!, avatarName ?? "file", "image/jpeg", parameters, null, null, callBack);
    }

    /// <summary>
    /// Sends nothing: the callback gets a failure naming the replacements before the method
    /// returns. The image text is not decoded.
    /// </summary>
    public static void UploadImage(string? imageBase64String, FileCheckType checkType, int env, string? dataMime, string? mfileName, UploadImageCallBack? callback, string? dirPrefix)
    {
        Log("FileServer UploadImage is obsolete.");
        callback?.Invoke(false, "UploadImage is obsolete,replace by call static method UploadChatImage or UploadUserAvatar", null);
    }

    /// <summary>
    /// Kept callable for existing callers, but it answers with a failure at once and does not look
    /// at the file.
    /// </summary>
    public static void UploadFile(byte[]? file, V3UploadCallBack? callBack, string? fileName, V3UploadProgress? uploadProgress, string? dataMime, int env,
        FileCheckType checkType, string? dirPrefix, List<FileCheckProvider>? checkProviders, List<UploadChannel>? uploadChannels)
    {
        Log("FileServer UploadFile is obsolete.");
        callBack?.Invoke(false, "UploadFile is obsolete,replace by call static method UploadChatImage or UploadUserAvatar", null);
    }

    /// <summary>
    /// Forwards to the overload above with no file name, so it ends in the same immediate failure.
    /// </summary>
    public static void UploadFile(byte[]? file, V3UploadCallBack? callBack, V3UploadProgress? uploadProgress, string? dataMime, int env,
        FileCheckType checkType, string? dirPrefix, List<FileCheckProvider>? checkProviders, List<UploadChannel>? uploadChannels) =>
        UploadFile(file, callBack, null, uploadProgress, dataMime, env, checkType, dirPrefix, checkProviders, uploadChannels);

    /// <summary>
    /// The path is not opened; the callback fails at once, as in the byte-array overloads.
    /// </summary>
    public static void UploadFile(string? filePath, V3UploadCallBack? callBack, string? fileName, V3UploadProgress? uploadProgress, string? dataMime, int env,
        FileCheckType checkType, string? dirPrefix, List<FileCheckProvider>? checkProviders, List<UploadChannel>? uploadChannels)
    {
        Log("UploadFile Func obsolete!!!");
        callBack?.Invoke(false, "UploadFile Func obsolete!!!", null);
    }

    /// <summary>
    /// Likewise answers with a failure and no request, so the avatar cache stays as it was.
    /// </summary>
    public static void UploadProfile(byte[]? file, V3UploadCallBack? callBack, V3UploadProgress? uploadProgress, string? dataMime, FileCheckType checkType,
        List<FileCheckProvider>? checkProviders, string? customDir, List<UploadChannel>? uploadChannels)
    {
        Log("FileServer UploadProfile is obsolete.");
        callBack?.Invoke(false, "UploadProfile is obsolete,replace by call static method UploadChatImage or UploadUserAvatar", null);
    }
}
