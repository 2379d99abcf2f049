using System.Collections.Generic;

namespace ORV;

/// <summary>
/// The account facade the game calls for everything about accounts. It holds almost no state: each
/// operation forwards to <see cref="SDKAuthImplement"/> or runs a chain of steps over it, and
/// answers once through a delegate carrying an <see cref="AuthV3CallbackCode"/>.
/// </summary>
public partial class SDKAuth
{
    public delegate void AuthCallBack(AuthV3CallbackCode code, string? message, object? data);

    public delegate void AuthLoginCallBack(bool success, string? message, object? data);

    public delegate void AuthBindCallBack(bool success, string? message, object? data);

    /// <summary>The game's listener of the model form of <see cref="InitAndLoginV3(SDKAuthInitparameter, IAuthLoginCallback, bool)"/>.</summary>
    public interface IAuthLoginCallback
    {
        void OnSuccess(Model.AccountLoginModel model);

        void OnFail(int code, string? message);
    }

    public enum AccountBannedType
    {
        AccountBannedTypeNone = -1,
        AccountBannedTypeTime = 0,
        AccountBannedTypePermanent = 1,
    }

    public enum AccountBannedStatus
    {
        AccountNormal = 0,
        AccountBanned = 1,
        DeviceBanned = 2,
    }

    public enum AuthV3CallbackCode
    {
        AUTH_SUCCESS = 0,
        AUTH_UNKNOWN_ERROR = 1,
        AUTH_MISSING_PARAMTERS = 2,
        AUTH_EMPTY_CHARACTER = 3,
        AUTH_HAS_CHARACTER = 4,
        AUTH_USER_CANCEL = 5,
        AUTH_SET_CHARACTER_SUCCESS = 6,
        AUTH_SET_CHARACTER_ERROR = 7,
        AUTH_THIRD_CHANNEL_LOGIN_ERROR = 8,
        AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE = 9,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_INIT_ERROR = 100,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_LOGIN_ERROR = 101,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_PARAMETER_ERROR = 102,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_ERROR = 103,
        AUTHBIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_JSON_ERROR = 104,
        AUTHBIND_ACCOUNT_THIRD_CHANNEL_JWT_ERROR = 105,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_GET_CHARACTER_LIST_ERROR = 106,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_HAS_CHARACTERS = 107,
        AUTH_BIND_ACCOUNT_THIRD_CHANNEL_BIND_ERROR = 108,
        AUTH_PHONE_LOGIN_PASSWORD_INVALID = 109,
        AUTH_MAILBOX_LOGIN_PASSWORD_INVALID = 110,
        AUTH_PHONE_LOGIN_NONE_CACHED_ERROR = 111,
        AUTH_MAILBOX_LOGIN_NONE_CACHED_ERROR = 112,
        AUTH_ONE_CLICK_LOGIN_PASSWORD_INVALID = 113,
        AUTH_ACCOUNT_UNBOUND_PHONE = 114,
        AUTH_SDK_INIT_ERROR = 115,
        AUTH_API_IN_PROGRESS = 116,
        AUTH_LOGOUT_ERROR = 117,
        AUTH_DEVICE_BANNED_ERROR = 9006,
        AUTH_ACCOUNT_BANNED_ERROR = 9011,
        AUTH_NOT_SUPPORT_ERROR = 9012,
        AUTH_BIND_ACCOUNT_ALREADY_EXIST_PLATFORM = 5000,
        AUTH_CHARACTER_BANNED_ERROR = 5003,
        AUTH_LOGIN_THIRD_TOKEN_INVALID = 5004,
        AUTH_PHONE_LOGIN_ACCOUNT_NOT_EXIST = 5005,
        AUTH_MAILBOX_LOGIN_ACCOUNT_NOT_EXIST = 5005,
        AUTH_LOGIN_ACCOUNT_NOT_EXIST = 5005,
        AUTH_PHONE_LOGIN_CODE_NOT_MATCH = 5006,
        AUTH_MAILBOX_LOGIN_CODE_NOT_MATCH = 5006,
        AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT = 5020,
        AUTH_ACCOUNT_TOKEN_IS_INVALID = 5021,
        AUTH_PASSWORD_INVALID = 6014,
        AUTH_REFRESH_TOKEN_REVOKED = 6018,
        AUTH_REGION_LIMIT_ERROR = 10003,
    }

    /// <summary>The kind of the account operation under way; a logout leaves it.</summary>
    public static AuthType sAuthType { get => AccountRunState.Current.AuthType; internal set => AccountRunState.Current.AuthType = value; }

    /// <summary>The facade's copy of the last parsed account reply; null after a logout.</summary>
    public static AuthAccountInfo? AuthResultInfo { get => AccountRunState.Current.AuthResultInfo; internal set => AccountRunState.Current.AuthResultInfo = value; }

    public static List<string> DefaultScope
    {
        get => SDKAuthImplement.Instance.DefaultScope;
        set => SDKAuthImplement.Instance.DefaultScope = value ?? new List<string>();
    }

    public static SDKAuthInitparameter? GetSDKAuthInitialedParameter(ORV.Login.Platform platform) =>
        SDKAuthImplement.Instance.GetSDKAuthInitialedParameter(platform);

    /// <summary>The channel token of the platform's proxy, else of the Android proxy; null when neither is registered.</summary>
    public static string? Token(ORV.Login.Platform platform) => ProxyOrAndroid(platform)?.mToken;

    public static string? UserId(ORV.Login.Platform platform) => ProxyOrAndroid(platform)?.mUserId;

    public static string? IdToken() => ORV.Login.Proxy.mIdToken;
    public static string? ServerAuthCode() => ORV.Login.Proxy.mServerAuthCode;
    public static string? ExpiresTime() => ORV.Login.Proxy.mExpiresTime;
    public static string? RefreshToken() => ORV.Login.Proxy.mRefreshToken;
    public static string? AppLinkUrl() => ORV.Login.Proxy.mAppLinkUrl;
    public static string? Email() => ORV.Login.Proxy.mEmail;
    public static string? UserName() => ORV.Login.Proxy.mUserName;
    public static string? AvatarURL() => ORV.Login.Proxy.mAvatarURL;
    public static string? UserSex() => ORV.Login.Proxy.mUserSex;
    public static string? UserProfile() => ORV.Login.Proxy.mUserProfile;

    internal static ORV.Login.Proxy? ProxyOrAndroid(ORV.Login.Platform platform) => ORV.Login.Proxy.P(platform) ?? ORV.Login.Proxy.P(ORV.Login.Platform.Android);

    /// <summary>Parses a reply into the facade's record, creating it on first use.</summary>
    public static void SetAuthAccountInfo(string? content)
    {
        AuthResultInfo ??= new AuthAccountInfo();
        AuthResultInfo.SetAuthAccountInfo(content);
    }
}
