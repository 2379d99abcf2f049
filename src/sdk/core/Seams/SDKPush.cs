using System;

namespace ORV;

/// <summary>
/// The push facade of the SDK services. The core calls the two operations below; the services part
/// installs their work through <see cref="BadgeResetter"/> and <see cref="AutoIniter"/>.
/// </summary>
public static partial class SDKPush
{
    public static Action? BadgeResetter { get; set; }
    public static Action? AutoIniter { get; set; }

    /// <summary>Resets the launcher badge through the Android badge utility; nothing on the desktop.</summary>
    public static void ClearBadgeNumber() => BadgeResetter?.Invoke();

    /// <summary>Restarts push registration (after the UI language changed).</summary>
    public static void PushAutoInit() => AutoIniter?.Invoke();
}
