namespace ORV;

/// <summary>A snapshot of the logged-in account's real-name and play-time state.</summary>
public class AntiAddictionInfo
{
    public bool IsChinaPlayer { get; set; }

    /// <summary>A <see cref="CertifiedStatus"/> value.</summary>
    public int Status { get; set; } = -1;

    public bool IsAdult { get; set; }
    public long PlayLeftSecond { get; set; }
    public long PlayEndAt { get; set; }
    public string SessionId { get; set; } = "";
    public int FailCount { get; set; }
    public bool IsHoliday { get; set; }

    /// <summary>A <see cref="CertifiedStatus"/> value.</summary>
    public int StatusLatest { get; set; } = -1;

    public bool isPlayAllowTime { get; set; }
}
