using System;

namespace ORV.Utils;

/// <summary>The player's consents to advertising and analytics storage.</summary>
[Flags]
public enum ADPermissionType
{
    None = 0,
    ADStorage = 1,
    AnalyticsStorage = 2,
    ADUserData = 4,
    ADPersonalization = 8,
}
