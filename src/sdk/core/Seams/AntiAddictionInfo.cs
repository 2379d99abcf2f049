/*
 * Carries the play-time state as plain settable values; until filled it reads as not certified,
 * not adult and not allowed to play, with StatusLatest at -1 rather than 0.
 */
namespace ORV;

/// <summary>The account's real-name and play-time state.</summary>
public partial class AntiAddictionInfo
{
    public bool IsCnPlayer { get; set; }
    public CertifiedStatus Status { get; set; } = CertifiedStatus.NotCertified;
    public bool IsAdult { get; set; }
    public long PlayLeftSeconds { get; set; }
    public long PlayEndAt { get; set; }
    public int FailCount { get; set; }
    public bool IsHoliday { get; set; }
    public int StatusLatest { get; set; } = -1;
    public bool IsPlayAllowTime { get; set; }
}
