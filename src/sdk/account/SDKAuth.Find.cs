/*
 * Forwards account searches, e-mail queries and code requests to the shared SDKAuthImplement
 * instance, which reports through the callback, while the two local checks ask ChannelLoginStore
 * and return their answer directly.
 */
namespace ORV;

/// <summary>Account find, e-mails and verification codes.</summary>
public partial class SDKAuth
{
    public static void AccountFind(AuthCallBack? callback) => SDKAuthImplement.Instance.AccountFind(callback);

    public static void FindAccount(AuthCallBack? callback) => SDKAuthImplement.Instance.FindAccount(callback);

    public static void GetAccountEmails(AuthCallBack? callback) => SDKAuthImplement.Instance.GetAccountEmails(callback);

    /// <summary>Has no effect.</summary>
    public static void PostAccountEmail() { }

    public static void RequestPhoneCode(string? phone, AuthCallBack? callback) => SDKAuthImplement.Instance.RequestPhoneCode(phone, callback);

    public static void GetMailboxCode(string? mailAddress, AuthCallBack? callback) => SDKAuthImplement.Instance.GetMailboxCode(mailAddress, callback);

    /// <summary>
    /// True means only that a phone password is stored, not that the server would still accept it.
    /// </summary>
    public static bool CheckLocalPhoneData() => Utils.ChannelLoginStore.IsPhonePasswordSaved();

    public static bool CheckLocalMailboxData() => Utils.ChannelLoginStore.IsMailboxPasswordSaved();
}
