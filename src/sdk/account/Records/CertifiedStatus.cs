/*
 * Numbers the certification states so that 0 means Certified; AntiAddictionInfo therefore starts
 * its int statuses at -1, NotCertified.
 */
namespace ORV;

/// <summary>Real-name certification state.</summary>
public enum CertifiedStatus
{
    NotCertified = -1,
    Certified = 0,
    Certifying = 1,
    CertifiedFail = 2,
}
