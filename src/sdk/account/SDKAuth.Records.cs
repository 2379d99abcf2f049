/*
 * Answers ban questions from replies already stored: the account's ban from the facade's
 * AuthResultInfo, the character's from V3SDKManager's gateway result. GetForbiddenTime chooses
 * between the two by callback code, with a device ban read from the account record.
 */
namespace ORV;

/// <summary>Ban and new-account queries over the facade's account record; none sends a request.</summary>
public partial class SDKAuth
{
    public static AccountBannedType GetCurrentAccountBannedType() => AuthResultInfo?.forbid_type switch
    {
        "0" => AccountBannedType.AccountBannedTypeTime,
        "1" => AccountBannedType.AccountBannedTypePermanent,
        _ => AccountBannedType.AccountBannedTypeNone,
    };

    /// <summary>
    /// Gives the end of a timed ban or -1 for a permanent one; no record, a zero end time or an
    /// unknown type gives 0.
    /// </summary>
    public static long GetCurrentAccountBannedTime()
    {
        var info = AuthResultInfo;
        if (info == null || info.forbid_until_unix == 0) return 0;
        return info.forbid_type switch
        {
            "0" => info.forbid_until_unix,
            "1" => -1,
            _ => 0,
        };
    }

    public static long GetCurrentCharacterForbiddenTime() => V3SDKManager.Instance.GateWayResultInfo.character_forbiden_time;

    public static long GetForbiddenTime(int code) => code switch
    {
        (int)AuthV3CallbackCode.AUTH_CHARACTER_BANNED_ERROR => GetCurrentCharacterForbiddenTime(),
        (int)AuthV3CallbackCode.AUTH_DEVICE_BANNED_ERROR or (int)AuthV3CallbackCode.AUTH_ACCOUNT_BANNED_ERROR => GetCurrentAccountBannedTime(),
        _ => 0,
    };

    public static bool IsNewAccount() => AuthResultInfo?.IsNewAccount ?? false;
}
