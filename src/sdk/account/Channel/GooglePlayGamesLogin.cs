/*
 * Runs the Play Games login through the AndroidGooglePlayGames bridge and turns its answers into
 * the account layer's callbacks. Init hands the platform's settings to the bridge; Login takes a
 * server auth code and a player id from the answer and stores them in the inherited fields before
 * reporting OK. Bridge answers go through Main to reach the main thread, whereas an exception
 * thrown while starting a call is answered directly on the caller's thread. Logout and refresh
 * only answer and do not call the bridge.
 */
using System;
using System.Collections.Generic;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The Play Games channel (Android bridge only). The token is {"server_auth_code":"…"} and the user
/// id the player id; a success without a player id is refused. Answers reach the game on the main thread.
/// </summary>
public sealed class GooglePlayGamesLogin : Proxy
{
    private static GooglePlayGamesLogin? _googlePlayGamesLogin { get => AccountRunState.Current.GooglePlayGames; set => AccountRunState.Current.GooglePlayGames = value; }

    private readonly AndroidGooglePlayGames _androidGooglePlayGames = new();

    private GooglePlayGamesLogin() : base(Platform.GooglePlayGames) => Register(this);

    /// <summary>
    /// An existing instance is kept, so a repeated call does not register the channel twice.
    /// </summary>
    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _googlePlayGamesLogin ??= new GooglePlayGamesLogin();

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Google play games init.");
        var table = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.GooglePlayGames)?.Args;
        // Settings already of the right type are passed on as they are; a plain table is copied,
        // and a missing one becomes empty arguments, so the bridge does not get null.
        var args = table as GooglePlayGamesLoginArgs ?? Copy(table);
        try
        {
            // The flag and the code must agree: success with a code other than 2000 is still
            // answered as Error. Missing data becomes empty text.
            _androidGooglePlayGames.Init(args, (success, code, message, data) =>
                Main(callback, success && code == 2000 ? ResultCode.OK : ResultCode.Error, message, data ?? ""));
        }
        catch (Exception e)
        {
            AccountLog.Error("Google play games init error: " + e.Message);
            callback?.Invoke(ResultCode.Error, "Google play games init error: " + e.Message, "");
        }
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log("Google play games login.");
        try
        {
            _androidGooglePlayGames.Login((success, code, message, table) =>
            {
                AccountLog.Log(AccountLog.F("Finish login google play games.{0} {1} {2}", success ? "True" : "False", code, message));
                if (success && code == 2000)
                {
                    string? token = DictObject<string, object?>.GetString("token", null, table);
                    string? id = DictObject<string, object?>.GetString("id", null, table);
                    // The auth code is checked before the id, so an answer lacking both is
                    // reported as an invalid auth code.
                    if (string.IsNullOrWhiteSpace(token))
                    {
                        AccountLog.Log("Fail login google play games while server auth code invalid.");
                        Main(callback, ResultCode.Error, "server auth code invalid.errMsg=" + message, table);
                        return;
                    }
                    if (string.IsNullOrWhiteSpace(id))
                    {
                        // Without a player id the account core would authorise an empty user.
                        AccountLog.Log("Fail login google play games while player id missing.");
                        Main(callback, ResultCode.Error, "player id missing.errMsg=" + message, table);
                        return;
                    }
                    // Set only after both checks, so a refused login leaves the earlier id and
                    // token untouched.
                    mUserId = id;
                    // An auth code "abc" becomes {"server_auth_code":"abc"}, and this whole text
                    // is what gets registered with the mask.
                    mToken = MiniJSON.Serialize(new Dictionary<string, object?> { ["server_auth_code"] = token });
                    TokenMask.Register(mToken);
                    AccountLog.Log("Succeed login google play games.True ");
                    Main(callback, ResultCode.OK, message, table);
                    return;
                }
                // A true flag with another code also ends here, so the text states both.
                string text = AccountLog.F("success={0} errorCode={1} errMsg={2} ", success ? "True" : "False", code, message);
                AccountLog.Log("Fail login google play games." + text);
                Main(callback, ResultCode.Error, text, table);
            });
        }
        catch (Exception e)
        {
            AccountLog.Error("Google play games login error: " + e.Message);
            callback?.Invoke(ResultCode.Error, "Google play games login error: " + e.Message, "");
        }
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("Google play games logout");
        callback?.Invoke(ResultCode.OK, "", null);
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) =>
        callback?.Invoke(ResultCode.Error, "Not support refresh token.GooglePlayGamesLogin", "");

    /// <summary>
    /// Copies entry by entry into a new object; the values themselves are shared with the source
    /// table.
    /// </summary>
    private static GooglePlayGamesLoginArgs Copy(IDictionary<string, object?>? table)
    {
        var args = new GooglePlayGamesLoginArgs();
        if (table != null) foreach (var (key, value) in table) args[key] = value;
        return args;
    }

    /// <summary>
    /// Accepts a null callback: the action is still queued but does nothing.
    /// </summary>
    private static void Main(SDKLogin.LoginCallBack? callback, ResultCode code, string? message, object? data) =>
        OrvThreadMgr.RunInMainThread(() => callback?.Invoke(code, message, data));
}
