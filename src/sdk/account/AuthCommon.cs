/*
 * Passes each account unless a Q9 game is in Switch mode and the account is anonymous; that one
 * must carry the user name configured for the given platform, and a missing configuration rejects
 * it.
 */
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The switch-mode test of cached channel accounts offered by the global channel hub.</summary>
internal static class AuthCommon
{
    internal static bool CheckAccountDataValid(ChannelAccount account, ORV.Login.Platform currentLoginPlatform)
    {
        if (!SDKConstants.IsQ9Game() || SDKAuth.sAuthType != AuthType.Switch) return true;
        if (account.UserType != ORV.Login.Platform.Anonymous) return true;
        var parameter = SDKAuthImplement.Instance.GetPlatformInitParameter(currentLoginPlatform);
        Log("AuthCommon CheckAccountDataValid p.account=" + parameter?.Account + ", account.UserName=" + account.UserName);
        return parameter != null && account.UserName == parameter.Account;
    }
}
