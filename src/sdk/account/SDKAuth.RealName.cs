/*
 * Forwards certification calls to the shared SDKAuthImplement instance; a submission answers
 * through its callback, while the query returns its value directly.
 */
namespace ORV;

/// <summary>Real-name certification for the game.</summary>
public partial class SDKAuth
{
    public static void makeCertification(string? name, string? idNumber, AuthCallBack? callback) =>
        SDKAuthImplement.Instance.MakeCertification(name, idNumber, callback);

    public static AntiAddictionInfo GetCertificationInfo() => SDKAuthImplement.Instance.GetCertificationInfo();
}
