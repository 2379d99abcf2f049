namespace ORV;

/// <summary>The account part's login facade; the SDK core uses its two notification delegates.</summary>
public static partial class SDKLogin
{
    /// <summary>The game's exit notification.</summary>
    public delegate void ExitCallBack(Login.ResultCode code, string msg);

    /// <summary>The game's "logout requested" notice.</summary>
    public delegate void LogoutRequestedCallback();
}
