/*
 * Connects the LINE library's callbacks to the Proxy contract. Init needs a channel id and an
 * installed library before it hands the id over and sets isInit. Login moves the library's result
 * to the main thread, where the token, user id, expiry, name and UserInfo are written before the
 * caller is told. Logout clears the token and user id, then asks the library, and
 * GetUserInfoWithThirdChannel hands out what the last successful login stored. The instance and
 * the library both live in AccountRunState.Current.
 */
using System.Collections.Generic;
using System.Globalization;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>The LINE channel over the LINE library (<see cref="Sdk"/>); without the library every login answers Error.</summary>
public sealed class LineLoginProxy : Proxy
{
    private static LineLoginProxy? _inst { get => AccountRunState.Current.Line; set => AccountRunState.Current.Line = value; }
    private static readonly string[] sScopes = { "profile", "openid" };

    /// <summary>
    /// Set once SetupSDK has returned; Logout reads it to decide whether the library has anything
    /// to close.
    /// </summary>
    private bool isInit;

    private LineLoginProxy() : base(Platform.Line) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new LineLoginProxy();

    /// <summary>The installed LINE library; none on the desktop.</summary>
    public static ILineSdk? Sdk { get => AccountRunState.Current.LineSdk; set => AccountRunState.Current.LineSdk = value; }

    public SDKAuthChannelUserInfo? UserInfo { get; private set; }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Line Start Init!");
        var record = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Line);
        string? channelId = record?.AppId;
        // The record's AppId wins; the text of Extension is used when AppId is null or empty.
        if (string.IsNullOrEmpty(channelId)) channelId = MiniJSON.ToText(SDKAuthImplement.Instance.Extension);
        if (string.IsNullOrEmpty(channelId))
        {
            AccountLog.Log("Line SDK channelID is empty.");
            callback?.Invoke(ResultCode.Error, "Line SDK channelID is empty.", null);
            return;
        }
        if (Sdk is not { } sdk)
        {
            callback?.Invoke(ResultCode.Error, "Line SDK is not available.", null);
            return;
        }
        sdk.SetupSDK(channelId, record?.UniversalLink ?? "");
        // Set before the callback runs, so a caller that logs out from inside it already reaches
        // the library.
        isInit = true;
        callback?.Invoke(ResultCode.OK, "", null);
        AccountLog.Log("Line End Init!");
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        if (Sdk is not { } sdk)
        {
            callback?.Invoke(ResultCode.Error, "Line SDK is not available.", "");
            return;
        }
        sdk.Login(sScopes, (result, error) =>
        {
            if (result != null)
            {
                AccountLog.Log("SDKAuthLine Login Success");
                string token = result.IdToken ?? "";
                // An ID token that parses to an object is replaced by its "rawString" value, so
                // {"rawString":"abc"} becomes abc; one that does not is kept as it came.
                if (MiniJSON.Deserialize(token) is IDictionary<string, object?> json) token = MiniJSON.SafeGetString(json, "rawString");
                // Both tokens go to TokenMask before they are stored or handed to the caller.
                TokenMask.Register(token);
                TokenMask.Register(result.RefreshToken);
                // The fields and the callback share one main-thread action, so the caller finds
                // the new token, user and UserInfo in place together.
                OrvThreadMgr.RunInMainThread(() =>
                {
                    mToken = token;
                    mUserId = result.UserId;
                    mExpiresTime = result.ExpiresIn.ToString(CultureInfo.InvariantCulture);
                    mUserName = result.DisplayName;
                    UserInfo = new SDKAuthChannelUserInfo { Token = token, UserId = result.UserId, UserName = result.DisplayName, AvatarURL = result.PictureUrl, RefreshToken = result.RefreshToken };
                    callback?.Invoke(ResultCode.OK, "success", "");
                });
                return;
            }
            // A null result means failure; error may be null too, and the caller then gets Error
            // with a null message.
            OrvThreadMgr.RunInMainThread(() =>
            {
                AccountLog.Log(AccountLog.F("SDKAuthLine Login Failed,code:{0},messgae:{1}", error?.Code, error?.Message));
                callback?.Invoke(ResultCode.Error, error?.Message, "");
            });
        });
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        // Logging out before Init, or without the library, counts as success and is answered at
        // once on the calling thread.
        if (!isInit || Sdk is not { } sdk)
        {
            callback?.Invoke(ResultCode.OK, "None initialed.", "");
            return;
        }
        // Cleared before the library answers, so both stay empty even when its logout reports an
        // error.
        mToken = mUserId = "";
        sdk.Logout(error => OrvThreadMgr.RunInMainThread(() => callback?.Invoke(error == null ? ResultCode.OK : ResultCode.Error, "", null)));
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        const string NotSupported = "OrvLog...Line...RefreshAccessToken not support";
        AccountLog.Log(NotSupported);
        // The fixed refusal still goes through the main-thread queue, as Login's library results
        // do.
        OrvThreadMgr.RunInMainThread(() => callback?.Invoke(ResultCode.Error, NotSupported, ""));
    }

    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(ResultCode.OK, "success", UserInfo);
}
