using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace DevServer.Account;

/// <summary>
/// Switchable state of the emulated auth and anti-addiction services of one server. Account tokens
/// it issues are added to <see cref="Sdk.SdkDevState.AccountTokens"/>, which the gateway and every
/// other service accept as bearer tokens; all tokens are random per run.
/// </summary>
public sealed class AccountDevState
{
    /// <summary>The password the service expects for anonymous accounts whose channel holds no token (development value).</summary>
    public const string DevAnonymousPassword = "708293";

    private static readonly ConditionalWeakTable<DevServerContext, AccountDevState> sStates = new();

    public static AccountDevState Of(DevServerContext context) => sStates.GetValue(context, c => new AccountDevState(c));

    private readonly DevServerContext mContext;
    private long mNextAccountId = 10000;

    private AccountDevState(DevServerContext context) => mContext = context;

    /// <summary>One account of the emulated service.</summary>
    public sealed class Account
    {
        public required long Id { get; init; }
        public required string Name { get; init; }
        public ConcurrentDictionary<string, string> Links { get; } = new(StringComparer.Ordinal);
        public string Email { get; set; } = "";
    }

    /// <summary>A canned answer for one route: status and body (a JSON object).</summary>
    public sealed record Scenario(int Status, Dictionary<string, object?> Body);

    /// <summary>Canned answers by route path (for example "/auth2/authorize"), used instead of the normal answer.</summary>
    public ConcurrentDictionary<string, Scenario> Scenarios { get; } = new(StringComparer.Ordinal);

    /// <summary>Channel credentials the authorisation accepts, "platform:user" to token; a user not listed is accepted with any non-empty token.</summary>
    public ConcurrentDictionary<string, string> ChannelCredentials { get; } = new(StringComparer.Ordinal);

    /// <summary>Accounts by login name ("platform:user").</summary>
    public ConcurrentDictionary<string, Account> Accounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Account of each issued account token and refresh token.</summary>
    public ConcurrentDictionary<string, Account> AccountTokens { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, Account> RefreshTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>Refresh tokens revoked (answered with 6018).</summary>
    public ConcurrentDictionary<string, bool> RevokedRefreshTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>The "anti_addiction_info" object of every authorisation reply; null leaves it out.</summary>
    public Dictionary<string, object?>? AntiAddiction { get; set; }

    /// <summary>The real-name state the anti-addiction service reports and certifies to.</summary>
    public Dictionary<string, object?> RealName { get; set; } = DefaultRealName();

    /// <summary>Verification codes sent, by phone number or e-mail address.</summary>
    public ConcurrentDictionary<string, string> SentCodes { get; } = new(StringComparer.Ordinal);

    /// <summary>Form fields received by the authorise and link routes, in the order sent.</summary>
    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Fields)> ReceivedForms { get; } = new();

    /// <summary>Whether authorisation replies carry "is_cn_player" true.</summary>
    public bool ChinaPlayer { get; set; }

    public void Reset()
    {
        Scenarios.Clear();
        ChannelCredentials.Clear();
        Accounts.Clear();
        foreach (var token in AccountTokens.Keys) Sdk.SdkDevState.Of(mContext).AccountTokens.TryRemove(token, out _);
        AccountTokens.Clear();
        RefreshTokens.Clear();
        RevokedRefreshTokens.Clear();
        SentCodes.Clear();
        ReceivedForms.Clear();
        AntiAddiction = null;
        RealName = DefaultRealName();
        ChinaPlayer = false;
    }

    /// <summary>Sets a canned error reply for a route: "error_code" and "error_msg" with the given status (200 by default).</summary>
    public void ErrorCode(string path, int code, string message = "dev error", int status = 200, int? subErrorCode = null)
    {
        var body = new Dictionary<string, object?> { ["error_code"] = code, ["error_msg"] = message };
        if (subErrorCode != null) body["sub_error_code"] = subErrorCode.Value;
        Scenarios[path] = new Scenario(status, body);
    }

    /// <summary>The canned answer for the request's route, or null when none is set.</summary>
    public System.Threading.Tasks.Task? ScenarioAnswer(Microsoft.AspNetCore.Http.HttpContext http) =>
        Scenarios.TryGetValue(http.Request.Path.Value ?? "", out var scenario)
            ? Sdk.SdkDevJson.Write(http, new Dictionary<string, object?>(scenario.Body), scenario.Status)
            : null;

    public Account AccountFor(string name, out bool created)
    {
        bool isNew = false;
        var account = Accounts.GetOrAdd(name, n =>
        {
            isNew = true;
            return new Account { Id = System.Threading.Interlocked.Increment(ref mNextAccountId), Name = n };
        });
        created = isNew;
        return account;
    }

    /// <summary>Issues a new account token and refresh token for the account, accepted by every service of this server.</summary>
    internal (string Jwt, string Refresh) Issue(Account account)
    {
        string jwt = "acc-" + RandomHex();
        string refresh = "rt-" + RandomHex();
        AccountTokens[jwt] = account;
        RefreshTokens[refresh] = account;
        Sdk.SdkDevState.Of(mContext).AccountTokens[jwt] = true;
        return (jwt, refresh);
    }

    internal static string RandomHex() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static Dictionary<string, object?> DefaultRealName() => new()
    {
        ["status"] = 0,
        ["is_adult"] = true,
        ["play_left_seconds"] = 0,
        ["play_end_at"] = 0,
        ["fail_count"] = 0,
        ["is_holiday"] = false,
        ["status_latest"] = 0,
        ["is_play_allow_time"] = true,
    };
}
