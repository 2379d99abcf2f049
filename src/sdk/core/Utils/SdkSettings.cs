using System;

namespace ORV.Utils;

/// <summary>
/// Values the SDK takes from configuration, never from its own code: the collector signing key,
/// service domains and addresses, and the development switch that allows plain http on loopback.
/// Each starts from an environment variable (so a build or a launcher can supply it) and may be set
/// by the host before the SDK starts. Configuration: it stays across engine runs.
/// </summary>
public static class SdkSettings
{
    /// <summary>Collector request-signing key (17 letters and underscores), shared with the collector. Never logged.</summary>
    public static string LogSecretKey { get; set; } = Env("ORV_COLLECTOR_SIGN_KEY");

    /// <summary>Production domain of the name service, for the derived fallback address.</summary>
    public static string ProductionNameDomain { get; set; } = Env("ORV_NAME_DOMAIN");

    /// <summary>Development name-service address, for the derived fallback address outside gold and beta.</summary>
    public static string DevelopmentNameAddress { get; set; } = Env("ORV_DEV_NAME_ADDRESS");

    /// <summary>Host of the chat proxy used when the name service does not resolve it.</summary>
    public static string ChatProxyFallbackHost { get; set; } = Env("ORV_CHAT_FALLBACK_HOST");

    /// <summary>Address of the public-IP echo page.</summary>
    public static string PublicIpEchoUrl { get; set; } = Env("ORV_PUBLIC_IP_URL");

    /// <summary>Character codes of the 7-letter target word.</summary>
    public static int[] TargetInfoCodes { get; set; } = Array.Empty<int>();

    /// <summary>Target word used when the character table gives none.</summary>
    public static string TargetInfoFallback { get; set; } = Env("ORV_TARGET_WORD");

    /// <summary>
    /// Development configuration: service and upload addresses may use plain http when they point
    /// at loopback. Off in production, where only https is accepted.
    /// </summary>
    public static bool AllowLoopbackHttp { get; set; } = Env("ORV_ALLOW_LOOPBACK_HTTP") == "1";

    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";

    /// <summary>
    /// True for an absolute https address with a host, or, in the development configuration,
    /// an http address on loopback.
    /// </summary>
    public static bool IsAcceptedServiceUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return AllowLoopbackHttp && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == "ws") && uri.IsLoopback;
    }
}
