using System;

namespace Engine;

/// <summary>
/// The platform's run-time permissions (Android asks the user for each one). The desktop has none to ask for: every
/// permission is granted. A platform layer (or a test) installs its own check and request.
/// </summary>
public static class Permission
{
    /// <summary>Whether the user has granted the permission; the desktop grants everything.</summary>
    public static Func<string, bool> Check { get; set; } = _ => true;

    /// <summary>Asks the user for the permission (a system dialog on Android); returns at once.</summary>
    public static Action<string> Request { get; set; } = _ => { };

    public static bool HasUserAuthorizedPermission(string permission) => Check(permission);

    public static void RequestUserPermission(string permission) => Request(permission);
}
