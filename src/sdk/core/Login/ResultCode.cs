/*
 * Numbers login answers from 1, so an unset value of 0 names none.
 */
namespace ORV.Login;

/// <summary>What a login channel answers.</summary>
public enum ResultCode
{
    OK = 1,
    Error = 2,
    AntiAddiction = 3,
    RejectPrivacyProtocol = 4,
    MustUpdate = 5,
    SwitchAccount = 6,
    BackToGameLogin = 7,
    ExitGame = 8,
    Cancel = 9,
}
