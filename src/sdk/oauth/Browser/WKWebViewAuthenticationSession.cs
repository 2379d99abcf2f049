using System;

namespace ORV.OAuth.Browser;

/// <summary>
/// Bridge to the iOS web-view authentication session. Without the native session its initialise, start and cancel
/// entries fail with <see cref="NotImplementedException"/> ("Only iOS platform is supported."); disposal is inert.
/// </summary>
public sealed class WKWebViewAuthenticationSession : NativeAuthenticationSession<WKWebViewAuthenticationSessionError>
{
    private static readonly AuthenticationSessionCompleted sCompleted = OnAuthenticationSessionCompleted;

    public WKWebViewAuthenticationSession(string url, string callbackUrlScheme, Action<string, WKWebViewAuthenticationSessionError> completionHandler)
        : base(NativeSessions.On(NativePlugin) ?? throw new NotImplementedException(NotSupportedMsg), url, callbackUrlScheme, completionHandler, sCompleted) { }

    /// <summary>The iOS build's native plug-in; null elsewhere.</summary>
    public static IAuthenticationSessionPlugin? NativePlugin { get; set; }

    // A session exists only with the plug-in: without it the constructor has already failed.
    public override bool Start() => Native!.Start(_sessionPtr);

    public override void Cancel() => Native!.Cancel(_sessionPtr);

    /// <summary>The plug-in's completion entry.</summary>
    public static void OnAuthenticationSessionCompleted(IntPtr session, string callbackUrl, int errorCode, string errorMessage) =>
        Dispatch(session, callbackUrl, new WKWebViewAuthenticationSessionError((WKWebViewAuthenticationSessionErrorCode)errorCode, errorMessage ?? ""));
}
