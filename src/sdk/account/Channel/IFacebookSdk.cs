using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>
/// What the Facebook channel uses of the Facebook login library (an engine plug-in on the devices
/// that have it). Results may arrive on the library's own thread.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The app ids configured for the library, in order; the first is the selected one.</summary>
    IReadOnlyList<string> AppIds { get; }

    FacebookAccessToken? CurrentAccessToken { get; }

    void Init(Action onInitComplete, Action<bool> onHideUnity);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);

    void LogOut();

    void RefreshCurrentAccessToken(Action<FacebookLoginResult> callback);

    /// <summary>A Graph API GET; the callback gets an error text (null on success) and the reply's table.</summary>
    void GraphGet(string query, Action<string?, IDictionary<string, object?>?> callback);
}
