using System;

namespace ORV.Utils;

/// <summary>Settings of the account layer, supplied by configuration (never committed, never logged); they stay across engine runs.</summary>
public static class AccountSettings
{
    private const string DefaultAnonymousPasswordValue = "708293";

    /// <summary>
    /// The password the auth service expects for anonymous accounts whose channel holds no token;
    /// "ORV_ANONYMOUS_PASSWORD" in the environment, the service's documented default otherwise.
    /// </summary>
    public static string DefaultAnonymousPassword { get; set; } = Env("ORV_ANONYMOUS_PASSWORD", DefaultAnonymousPasswordValue);

    /// <summary>How many times a play-time check with an unexpected answer starts the login again.</summary>
    public static int PlayTimeCheckRetries { get; set; } = 2;

    /// <summary>How long a binding may wait for its channel or services before it answers and releases the lock.</summary>
    public static TimeSpan BindTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Base address of the WeChat API used for the WeChat token refresh ("ORV_WECHAT_API_BASE").</summary>
    public static string WeChatApiBase { get; set; } = Env("ORV_WECHAT_API_BASE", "https://api.weixin.qq.com");

    private static string Env(string name, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
