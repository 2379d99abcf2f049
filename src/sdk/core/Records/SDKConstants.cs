using System;

namespace ORV;

/// <summary>Product constants.</summary>
public static class SDKConstants
{
    // A product constant kept as a field for the games that read it.
    public static string sGameIdQ9 = "q9";

    public static bool IsQ9Game() =>
        string.Equals(V3SDKManager.Instance.appInfo?.GameId, sGameIdQ9, StringComparison.OrdinalIgnoreCase);
}
