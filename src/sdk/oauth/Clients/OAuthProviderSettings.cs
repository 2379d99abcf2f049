using System;

namespace ORV.OAuth.Clients;

/// <summary>
/// The hosts of the providers' endpoints (the paths are fixed by each client). Environment variables
/// override the public defaults so a developer machine can point them at the DevServer. Configuration:
/// it stays across engine runs.
/// </summary>
public static class OAuthProviderSettings
{
    public static string FacebookWebHost { get; set; } = FromEnvironment("ORV_FACEBOOK_WEB_HOST", "https://www.facebook.com");
    public static string FacebookGraphHost { get; set; } = FromEnvironment("ORV_FACEBOOK_GRAPH_HOST", "https://graph.facebook.com");
    public static string GoogleAccountsHost { get; set; } = FromEnvironment("ORV_GOOGLE_ACCOUNTS_HOST", "https://accounts.google.com");
    public static string GoogleTokenHost { get; set; } = FromEnvironment("ORV_GOOGLE_TOKEN_HOST", "https://oauth2.googleapis.com");
    public static string GoogleApiHost { get; set; } = FromEnvironment("ORV_GOOGLE_API_HOST", "https://www.googleapis.com");
    public static string GitHubWebHost { get; set; } = FromEnvironment("ORV_GITHUB_WEB_HOST", "https://github.com");
    public static string GitHubUserInfoUrl { get; set; } = FromEnvironment("ORV_GITHUB_USER_INFO_URL", "https://api.github.com/user");

    private static string FromEnvironment(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value.TrimEnd('/') : fallback;
}
