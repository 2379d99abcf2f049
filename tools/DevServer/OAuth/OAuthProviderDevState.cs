using System;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace DevServer.OAuth;

/// <summary>
/// State of the emulated identity providers: the registered client, issued codes (each used once)
/// and issued access tokens. Secrets here are per-run test values, never real ones.
/// </summary>
public sealed class OAuthProviderDevState
{
    private static readonly ConditionalWeakTable<DevServerContext, OAuthProviderDevState> sStates = new();

    public static OAuthProviderDevState Of(DevServerContext context) => sStates.GetValue(context, _ => new OAuthProviderDevState());

    public sealed record Grant(string Provider, string ClientId, string RedirectUri, string? Challenge, string UserId);

    public sealed record User(string Id, string Name, string Email, string Picture);

    /// <summary>The client the emulators accept; an empty secret means a public client that must use PKCE.</summary>
    public string ClientId { get; set; } = "dev-oauth-client";

    public string ClientSecret { get; set; } = "";

    /// <summary>The user who "signs in" at the emulated authorize page.</summary>
    public User SignedInUser { get; set; } = new("u-1001", "Dev User", "dev.user@example.test", "https://pictures.example.test/u-1001.png?size=96");

    public ConcurrentDictionary<string, Grant> Codes { get; } = new();

    public ConcurrentDictionary<string, (string Provider, User User)> AccessTokens { get; } = new();

    public ConcurrentDictionary<string, string> RefreshTokens { get; } = new();

    public void Reset()
    {
        ClientId = "dev-oauth-client";
        ClientSecret = "";
        SignedInUser = new("u-1001", "Dev User", "dev.user@example.test", "https://pictures.example.test/u-1001.png?size=96");
        Codes.Clear();
        AccessTokens.Clear();
        RefreshTokens.Clear();
    }

    public static string Random(string prefix) => prefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
}
