namespace ORV;

/// <summary>
/// The domestic channel hub's rules that the login chain asks about: a bound phone and real names.
/// Both are false while no domestic hub exists (the desktop registers none).
/// </summary>
internal static class DomesticChannelRules
{
    public static bool IsNeedCheckPhone() => AndroidLoginProxy.IsNeedCheckPhone();

    public static bool IsNeedCertification() => AndroidLoginProxy.IsNeedCertification();
}
