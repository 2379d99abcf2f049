/*
 * Translates configuration keys into the texts they are stored under. SDKAuthParameterTool uses
 * the result to read, to write and to ask for custom parameters, so each text must equal the
 * member name in the loaded configuration, letter case included, because the store compares
 * ordinally.
 */
using System.Globalization;

namespace ORV;

/// <summary>Key texts of <see cref="AuthParameterKey"/>.</summary>
public static class AuthParameterKeyExtensions
{
    /// <summary>
    /// The spelling is not uniform: GoogleClientId gives "google_client_id", but CheckAntiAddiction
    /// gives "CheckAntiAddiction", so a text cannot be derived from the enum name. Changing one
    /// makes GetValue return "" for values loaded under the old text. A key without its own arm
    /// becomes its number as text instead of throwing, so a new key needs an arm here to match a
    /// named configuration member.
    /// </summary>
    public static string ToParameterString(this AuthParameterKey key) => key switch
    {
        AuthParameterKey.SupportPlatform => "support_platform",
        AuthParameterKey.CheckRealName => "check_real_name",
        AuthParameterKey.CheckAntiAddiction => "CheckAntiAddiction",
        AuthParameterKey.CheckPhoneBind => "check_phone_bind",
        AuthParameterKey.WechatAppId => "wechat_app_id",
        AuthParameterKey.WechatUniversalLink => "wechat_universal_link",
        AuthParameterKey.AliAuthAppKey => "ali_auth_app_key",
        AuthParameterKey.AliAuthTitle => "ali_auth_title",
        AuthParameterKey.AliAuthPrivacyName => "ali_auth_privacy_name",
        AuthParameterKey.AliAuthPrivacyUrl => "ali_auth_privacy_url",
        AuthParameterKey.GoogleClientId => "google_client_id",
        AuthParameterKey.GooglePlayGamesClientId => "google_play_games_client_id",
        AuthParameterKey.TwitterClientId => "twitter_client_id",
        AuthParameterKey.TwitterClientSecret => "twitter_client_secret",
        AuthParameterKey.TwitterRedirectUrl => "twitter_redirect_url",
        AuthParameterKey.LineChannelId => "line_channel_id",
        AuthParameterKey.LineUniversalLink => "line_universal_link",
        AuthParameterKey.UserAgreement => "user_agreement",
        AuthParameterKey.PrivacyPolicy => "privacy_policy",
        AuthParameterKey.PreferPlatform => "prefer_platform",
        AuthParameterKey.UserDefinedLanguage => "UserDefinedLanguage",
        AuthParameterKey.AutoBinding => "AutoBinding",
        AuthParameterKey.AutoBindingWithGooglePlayGames => "AutoBindingWithGooglePlayGames",
        AuthParameterKey.PayProvider => "PayProvider",
        AuthParameterKey.VKAppId => "VKAppId",
        AuthParameterKey.VKClientSecret => "VKClientSecret",
        AuthParameterKey.GoogleClientSecret => "google_client_secret",
        AuthParameterKey.FacebookClientSecret => "facebook_client_secret",
        AuthParameterKey.UrlScheme => "url_scheme",
        _ => ((int)key).ToString(CultureInfo.InvariantCulture),
    };
}
