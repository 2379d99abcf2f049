namespace QEL;

/// <summary>
/// Build settings of the SDK start: one client key and one name-service address per environment. They are
/// supplied by the build or the host (never committed); empty by default.
/// </summary>
public static class OrvBootSettings
{
    public static string BetaClientKey { get; set; } = "";
    public static string DevClientKey { get; set; } = "";
    public static string GoldClientKey { get; set; } = "";
    public static string BetaNameUrl { get; set; } = "";
    public static string DevNameUrl { get; set; } = "";
    public static string GoldNameUrl { get; set; } = "";
}
