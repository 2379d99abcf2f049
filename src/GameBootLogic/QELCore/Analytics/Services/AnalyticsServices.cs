namespace QEL.Analytics;

/// <summary>The platform services the hub uses; set before the hub is made (tests put recording stand-ins here).</summary>
public static class AnalyticsServices
{
    private static readonly DesktopAnalyticsServices sDesktop = new();

    public static IAttributionService Attribution { get; set; } = sDesktop;

    public static ICrashReporter CrashReporter { get; set; } = sDesktop;

    public static IFirebaseServices Firebase { get; set; } = sDesktop;

    public static ILoadingTimeMonitor LoadingTime { get; set; } = sDesktop;

    /// <summary>The client for the stream and identity services; null makes one that validates TLS.</summary>
    public static System.Net.Http.HttpClient? Http { get; set; }

    public static bool AllDesktop => ReferenceEquals(Attribution, sDesktop) && ReferenceEquals(CrashReporter, sDesktop)
        && ReferenceEquals(Firebase, sDesktop) && ReferenceEquals(LoadingTime, sDesktop);

    public static void Reset()
    {
        Attribution = sDesktop;
        CrashReporter = sDesktop;
        Firebase = sDesktop;
        LoadingTime = sDesktop;
        Http = null;
    }
}
