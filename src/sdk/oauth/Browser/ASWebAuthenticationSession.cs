using System;

namespace ORV.OAuth.Browser;

/// <summary>
/// Bridge to the iOS system authentication session. Without the native session (any platform but iOS, or an iOS
/// build without the plug-in) its entries are inert: no handle, <see cref="Start"/> answers false, the flag reads false.
/// </summary>
public sealed class ASWebAuthenticationSession : NativeAuthenticationSession<ASWebAuthenticationSessionError>
{
    private static readonly AuthenticationSessionCompleted sCompleted = OnAuthenticationSessionCompleted;

    public ASWebAuthenticationSession(string url, string callbackUrlScheme, Action<string, ASWebAuthenticationSessionError> completionHandler)
        : base(NativeSessions.On(NativePlugin), url, callbackUrlScheme, completionHandler, sCompleted) { }

    /// <summary>The iOS build's native plug-in; null elsewhere.</summary>
    public static IAuthenticationSessionPlugin? NativePlugin { get; set; }

    public bool prefersEphemeralWebBrowserSession
    {
        get => Native != null && _sessionPtr != IntPtr.Zero && Native.GetPrefersEphemeralWebBrowserSession(_sessionPtr);
        set { if (_sessionPtr != IntPtr.Zero) Native?.SetPrefersEphemeralWebBrowserSession(_sessionPtr, value); }
    }

    public override bool Start() => Native != null && _sessionPtr != IntPtr.Zero && Native.Start(_sessionPtr);

    public override void Cancel()
    {
        if (_sessionPtr != IntPtr.Zero) Native?.Cancel(_sessionPtr);
    }

    /// <summary>The plug-in's completion entry.</summary>
    public static void OnAuthenticationSessionCompleted(IntPtr session, string callbackUrl, int errorCode, string errorMessage) =>
        Dispatch(session, callbackUrl, new ASWebAuthenticationSessionError((ASWebAuthenticationSessionErrorCode)errorCode, errorMessage ?? ""));
}
