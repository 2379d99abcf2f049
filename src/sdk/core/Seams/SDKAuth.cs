namespace ORV;

/// <summary>The account facade; the core calls the two look-ups below.</summary>
public static partial class SDKAuth
{
    /// <summary>Parameters of an initialised platform (<see cref="Login.Platform.Unknown"/> for the current one), or null.</summary>
    public static SDKAuthInitparameter? GetSDKAuthInitialedParameter(Login.Platform platform)
    {
        var impl = SDKAuthImplement.Instance;
        if (platform == Login.Platform.Unknown) platform = impl.CurrentPlatform;
        return impl.mInitializeed.TryGetValue(platform, out var p) ? p : null;
    }

    /// <summary>The current account's real-name and play-time record, from the facade's auth result.</summary>
    public static AntiAddictionInfo GetCertificationInfo()
    {
        var auth = V3SDKManager.Instance.AuthResultInfo;
        return new AntiAddictionInfo
        {
            IsCnPlayer = auth.is_cn_player,
            Status = (CertifiedStatus)auth.anti_status,
            IsAdult = auth.anti_is_adult,
            PlayLeftSeconds = auth.anti_play_left_seconds,
            PlayEndAt = auth.anti_play_end_at,
            FailCount = auth.anti_fail_count,
            IsHoliday = auth.anti_is_holiday,
            StatusLatest = auth.anti_status_latest,
            IsPlayAllowTime = auth.isPlayAllowTime,
        };
    }
}
