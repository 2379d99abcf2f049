using System;

namespace ORV.Utils;

/// <summary>
/// What the account layer reads of the logins the phone, e-mail and other-platforms channels keep
/// on the device. The stored passwords are protected values; only their presence is read here.
/// </summary>
internal static class ChannelLoginStore
{
    public const string PhonePasswordKey = "phone_login_last_key_password";
    public const string MailboxPasswordKey = "mailbox_login_last_key_password";
    public const string OtherChannelPlatformKey = "other_channel_last_key_platform";

    /// <summary>A phone-login password is stored.</summary>
    public static bool IsPhonePasswordSaved() => SdkPrefs.GetProtectedString(PhonePasswordKey, out _).Length > 0;

    /// <summary>An e-mail-login password is stored.</summary>
    public static bool IsMailboxPasswordSaved() => !string.IsNullOrWhiteSpace(SdkPrefs.GetProtectedString(MailboxPasswordKey, out _));

    /// <summary>The other-platforms channel's last login platform, <see cref="ORV.Login.Platform.Unknown"/> when none.</summary>
    public static ORV.Login.Platform OtherChannelLastLoginPlatform() => OtherChannelLogin.GetLastLoginPlatform();

    /// <summary>The other-platforms channel's latest bind platform, through its proxy; Unknown without one.</summary>
    public static ORV.Login.Platform OtherChannelLastBindPlatform() =>
        ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.OtherChannel), "ORV.OtherChannelLogin", "GetLastBindPlatform") is ORV.Login.Platform p ? p : ORV.Login.Platform.Unknown;

    internal static bool IsBlank(string? s) => string.IsNullOrWhiteSpace(s);

    internal static StringComparison Exact => StringComparison.Ordinal;
}
