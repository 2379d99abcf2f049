/*
 * Ends sessions, switches accounts and offers logins that finish with an authorised character.
 * AutoLogin and AutoSwitch differ only in how they reach the account; both then hand the code to
 * ContinueWithCharacter, which starts CharacterLogin or tells the listener why it stopped.
 */
using System;
using Engine;
using System.Threading.Tasks;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Logouts, the account switch and the one-call logins that end with an authorised character.</summary>
public partial class SDKAuth
{
    public static bool LogOut(ORV.Login.Platform platform) => SDKAuthImplement.Instance.LogOut(platform);

    public static void LogOutV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension) => SDKAuthImplement.Instance.LogOutV3(callback);

    public static void LogOutV3(AuthCallBack? callback) => SDKAuthImplement.Instance.LogOutV3(callback);

    public static void SwitchAccountV3(SDKAuthInitparameter? parameter, AuthCallBack? callback)
    {
        // Has to be set before the call, because the shared login path and the later character
        // events read it from this static field.
        sAuthType = AuthType.Switch;
        InitAndLoginV3Inner(parameter, callback, false);
    }

    public static void AutoSwitch(SDKAuthInitparameter? parameter, IAuthCallBack? listener)
    {
        SwitchAccountV3(parameter, (code, message, data) =>
        {
            Log("SwitchAccountV3...Code: {0}, Message: {1}, Data: {2}", code, message, T(data));
            ContinueWithCharacter(parameter, listener, code, message);
        });
    }

    public static void AutoLogin(SDKAuthInitparameter? parameter, ORV.Login.Platform platform, IAuthCallBack? listener)
    {
        parameter ??= new SDKAuthInitparameter();
        // Overwrites the platform in the caller's own object, so the separate argument wins.
        parameter.Platform = platform;
        if (platform == ORV.Login.Platform.Default)
        {
            listener?.OnFail(2, "platform can't be default.");
            return;
        }
        UnifiedLogin(parameter, listener);
    }

    private static void UnifiedLogin(SDKAuthInitparameter parameter, IAuthCallBack? listener)
    {
        InitAndLoginV3(parameter, (code, message, data) =>
        {
            Log("InitAndLoginV3...loginCode: {0}, loginMessage: {1}, loginData: {2}", code, message, T(data));
            ContinueWithCharacter(parameter, listener, code, message);
        }, false);
    }

    private static async Task LogFailure(Task characterLogin)
    {
        // Awaiting the task here gets its exception logged, as the caller doesn't wait for it.
        // Cancellation isn't logged and passes on.
        try { await characterLogin.ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException) { Error("Character login failed: " + e.GetBaseException().Message); }
    }

    private static void ContinueWithCharacter(SDKAuthInitparameter? parameter, IAuthCallBack? listener, AuthV3CallbackCode code, string? message)
    {
        // An account without a character counts as logged in, since CharacterLogin can create one.
        if (code is AuthV3CallbackCode.AUTH_SUCCESS or AuthV3CallbackCode.AUTH_EMPTY_CHARACTER)
        {
            // Returns without waiting; CharacterLogin reports to the listener itself.
            LogFailure(CharacterLogin(parameter?.ClientInfo, listener)).Forget();
        }
        else if (code == AuthV3CallbackCode.AUTH_USER_CANCEL) listener?.OnCancel();
        else listener?.OnFail((int)code, message);
    }
}
