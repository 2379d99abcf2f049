namespace ORV;

/// <summary>The refresh login and the older login entry.</summary>
public partial class SDKAuth
{
    public static void RefreshTokenV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension) =>
        SDKAuthImplement.Instance.RefreshTokenV3(platform, callback, extension);

    /// <summary>The older entry: channel init, silent channel re-login or full channel login, then authorisation.</summary>
    public static void Login(ORV.Login.Platform platform, AuthLoginCallBack? callback, string? clientId, string? clientKey, string? user, string? password, string? udid, object? extension)
    {
        var impl = SDKAuthImplement.Instance;
        impl.Udid = udid;
        impl.Extension = extension;
        impl.CurrentPlatform = platform;
        impl.Init_V3(platform, callback);
    }
}
