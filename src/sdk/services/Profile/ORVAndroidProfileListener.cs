/*
 * Turns the Android picker's answer into a report to the game and, where wanted, an upload.
 * LocalImageCallBack first hands the local outcome to ServicesRuntime.OnMain, then goes on with
 * the upload on the calling thread. The upload's reply goes through OnMain to
 * SDKFileServer.ReportPickedUpload. The callbacks, the pick's configuration and the mime type are
 * read from SDKFileServer, which must have stored them before the picker answers.
 */
using System;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>Java "com.orv.sdk.fileserver.profile.GetProfileInterface": the Android profile picker's answer.</summary>
public sealed class ORVAndroidProfileListener : Android.AndroidJavaProxy
{
    public ORVAndroidProfileListener() : base("com.orv.sdk.fileserver.profile.GetProfileInterface") { }

    public void LocalImageCallBack(int code, string? msg, object? bytesObj)
    {
        try
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...LocalImageCallBack code {0} , msg {1}", code, msg), "");
            // Queued before any upload check, so a pick that ends without an upload has still been
            // reported.
            ServicesRuntime.OnMain(() =>
            {
                if (code == 1) SDKFileServer.InvokeUserProfileLocalSuccessCallback(msg, "");
                else if (code == 2) SDKFileServer.InvokeUserProfileCancelCallback(msg);
                else SDKFileServer.InvokeUserProfileErrorCallback(msg);
            });
            if (code != 1) return;
            var config = SDKFileServer.UserProfileConfig;
            // A missing file configuration is treated like NoUpload: the local report stands and
            // nothing is sent.
            if (config?.FileConfig == null || config.FileConfig.uploadType == SDKFileServer.FileUploadType.NoUpload)
            {
                LogUtil.I?.Log("SDKFS...LocalImageCallBack file config null, return", "");
                return;
            }
            string? type = SDKFileServer.Config?.mime;
            // Only a Java object is opened, through its "Buffer" field; any other value becomes
            // null and ends the upload below.
            object? buffer = bytesObj switch
            {
                Android.AndroidJavaObject java => java.Get<object?>("Buffer"),
                _ => null,
            };
            if (buffer == null)
            {
                LogUtil.I?.Log("SDKFS...LocalImageCallBack bufferObject is null, return", "");
                return;
            }
            byte[]? bytes = ConvertToByteArray(buffer);
            if (bytes == null)
            {
                LogUtil.I?.Log("SDKFS...LocalImageCallBack buffer is null, return", "");
                return;
            }
            LogUtil.I?.Log("SDKFS...LocalImageCallBack do UploadProfile.size=" + bytes.Length, "");
            SDKFileServer.UploadAvatar(bytes, (success, message, data) => ServicesRuntime.OnMain(() =>
                    SDKFileServer.ReportPickedUpload(success, message, data, "SDKFS...LocalImageCallBack UploadFile")),
                (done, length) => SDKFileServer.InvokeProfileUploadProgressCallback(done, length), type, config.CheckType, config.CheckProviderList);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...LocalImageCallBack ex {0}", e.Message), "");
        }
    }

    /// <summary>A Java byte array (signed bytes) as bytes of the same bit patterns.</summary>
    private static byte[]? ConvertToByteArray(object buffer)
    {
        try
        {
            // Java bytes are signed, so -1 must become 255 and -40 must become 216; unchecked
            // keeps those bits even where overflow checks are on. Any other buffer type gives
            // null, which the caller takes as nothing to upload.
            return buffer switch
            {
                byte[] b => b,
                sbyte[] s => Array.ConvertAll(s, v => unchecked((byte)v)),
                _ => null,
            };
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "ConvertToByteArray failed {0}", e.Message), "");
            return null;
        }
    }
}
