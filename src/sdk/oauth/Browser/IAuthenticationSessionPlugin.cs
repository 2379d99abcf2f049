using System;

namespace ORV.OAuth.Browser;

/// <summary>
/// The iOS native authentication-session plug-in as the session bridges call it, one member per native entry.
/// Only an iOS build has one and installs it on the bridge (<see cref="ASWebAuthenticationSession.NativePlugin"/>,
/// <see cref="WKWebViewAuthenticationSession.NativePlugin"/>); everywhere else the bridges behave as the platform
/// without the native session does.
/// </summary>
public interface IAuthenticationSessionPlugin
{
    /// <summary>Creates a session for the login URL and callback scheme; the handle names it in every later call.</summary>
    IntPtr Init(string url, string callbackUrlScheme, AuthenticationSessionCompleted completion);

    /// <summary>Presents the session; false when it could not be started.</summary>
    bool Start(IntPtr session);

    void Cancel(IntPtr session);

    void Dispose(IntPtr session);

    /// <summary>The system session's private-browsing flag; the web-view session has none.</summary>
    bool GetPrefersEphemeralWebBrowserSession(IntPtr session) => false;

    void SetPrefersEphemeralWebBrowserSession(IntPtr session, bool enable) { }
}
