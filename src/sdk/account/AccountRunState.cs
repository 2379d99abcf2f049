using System;
using System.Collections.Generic;
using Engine;

namespace ORV;

/// <summary>
/// What the account layer holds for one engine run, behind its static facades (<see cref="SDKAuth"/>, the
/// implementation and manager singletons, the login proxies' registry and shared last-login values, the channel
/// singletons and the account views); a restarted engine starts with a fresh one. The channels register again when
/// the SDK's load-time initialisers run in the new run. <see cref="Utils.AccountSettings"/> stays for the process: it
/// is configuration, read from the environment at start. The run's end stops the refresh and play-time timers.
/// </summary>
internal sealed class AccountRunState : IDisposable
{
    private static readonly RunState<AccountRunState> sRun = new(() => new AccountRunState());

    internal static AccountRunState Current => sRun.Current;

    // The implementation and its managers.
    public readonly SDKAuthImplement Auth = SDKAuthImplement.Create();
    public readonly SDKAuthRefreshManager Refresh = SDKAuthRefreshManager.Create();
    public readonly AntiAddictionManager AntiAddiction = AntiAddictionManager.Create();
    public AuthType AuthType = AuthType.Login;
    public AuthAccountInfo? AuthResultInfo;
    public AuthEventManager.AuthEventHandler? AuthEventHandlers;

    // The login proxies' registry and the values of the last channel login, shared by all channels.
    public readonly List<Login.Proxy> ProxyOrder = new();
    public readonly Dictionary<Login.Platform, Login.Proxy> ProxyByPlatform = new();
    public string? IdToken = "";
    public string? ServerAuthCode = "";
    public string? ExpiresTime = "";
    public string? RefreshToken = "";
    public string? AppLinkUrl;
    public string? Email = "";
    public string? UserName = "";
    public string? AvatarURL = "";
    public string? UserSex = "";
    public string? UserProfile = "";

    // The channel singletons and the installed channel libraries.
    public AndroidGlobalLogin? AndroidGlobal;
    public AndroidLoginProxy? AndroidLogin;
    public AMLoginProxy? Anonymous;
    public PhoneLoginProxy? Phone;
    public MailboxLoginProxy? Mailbox;
    public SDKAuthGoogle? Google;
    public FBLoginProxy? Facebook;
    public IFacebookSdk? FacebookSdk;
    public GooglePlayGamesLogin? GooglePlayGames;
    public TwitterLogin? Twitter;
    public VKLogin? VK;
    public HmsLoginProxy? Hms;
    public LineLoginProxy? Line;
    public ILineSdk? LineSdk;
    public OtherChannelLogin? OtherChannel;
#pragma warning disable CS0618 // the table is kept for games that still call it
    public SdkUserTable? UserTable;
#pragma warning restore CS0618

    // The account views.
    public GameObject? AccountBindObject;
    public Func<string, GameObject?>? AccountBindLoadPrefab;
    public Func<string, GameObject?>? LoginGroupLoadPrefab;
    public Func<string, Sprite?>? LoginGroupLoadSprite;
    public readonly Dictionary<string, GameObject> LoginTemplates = new();

    public void Dispose()
    {
        Refresh.Stop();
        AntiAddiction.StopCheckTimer();
    }
}
