/*
 * Registers a device's live-activity push token with the message server through a character
 * request. UploadPushToken builds the fields, posts them and logs the outcome when the response
 * arrives. The class is a singleton, reached through Instance.
 */
using System.Collections.Generic;
using ORV.Utils;

namespace ORV.LiveActivity;

/// <summary>Live activities: only the push-token upload runs here; opening and ending activities belong to iOS.</summary>
public sealed class LiveActivityManager
{
    public delegate void LiveActivityOpenCallback(bool success, string? liveActivityName);
    public delegate void LiveActivityGotoCallback(string? gotoParam);

    public static LiveActivityManager Instance { get; } = new();

    private LiveActivityManager() { }

    public string _gotoParam { get; } = "";
    public LiveActivityGotoCallback? _gotoCallback { get; }
    public LiveActivityOpenCallback? _openCallback { get; }

    public void Init(LiveActivityGotoCallback? gotoCallback) { }

    public void Open(LiveActivityTemplateParam? param, LiveActivityOpenCallback? openCallback) { }

    public void End(string? liveActivityName) { }

    /// <summary>
    /// Returns before the server has answered; the lambda handles the result later. A null token or
    /// name does not stop the request.
    /// </summary>
    public void UploadPushToken(string? pushToken, string? liveActivityName)
    {
        LogUtil.I?.Log("LiveActivityManager upload pushToken", "");
        // Null values are replaced by empty strings, so all four keys are present in the body. The
        // endpoint type is fixed to apns, Apple's push service.
        var fields = new Dictionary<string, object?>
        {
            ["push_token"] = pushToken ?? "",
            ["name"] = liveActivityName ?? "",
            ["bundle_id"] = CommonUtil.GetBundleId(),
            ["endpoint_type"] = "apns",
        };
        SDKCore.ORVCharacterRequest(Names.ServerName.Message, "/liveactivity/register", SDKCore.Method.Post, fields, (success, message, body) =>
        {
            if (success)
            {
                // The token is passed through MaskToken before it is logged; keep that in any new
                // log line that mentions it.
                LogUtil.I?.Log("LiveActivityManager UploadPushToken Success. pushToken " + SDKPush.MaskToken(pushToken) + " liveActivityName " + liveActivityName, "");
                ServicesRuntime.OnMain(() => _openCallback?.Invoke(true, liveActivityName));
            }
            else
            {
                LogUtil.I?.Log("LiveActivityManager UploadPushToken Failed. error is " + message + ",data is " + body, "");
                ServicesRuntime.OnMain(() => _openCallback?.Invoke(false, ""));
            }
        });
    }
}
