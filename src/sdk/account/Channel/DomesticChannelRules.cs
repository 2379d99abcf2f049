using System;
using System.Reflection;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The domestic channel hub's rules that the login chain asks about: a bound phone and real names.
/// Both are false while no domestic hub exists (the desktop registers none).
/// </summary>
internal static class DomesticChannelRules
{
    private const string HubClassName = "ORV.AndroidLoginProxy";

    public static bool IsNeedCheckPhone() => Ask("IsNeedCheckPhone");

    public static bool IsNeedCertification() => Ask("IsNeedCertification");

    private static bool Ask(string method)
    {
        try
        {
            var type = ReflectionUtils.FindType(HubClassName);
            return type?.GetMethod(method, BindingFlags.Public | BindingFlags.Static)?.Invoke(null, null) is true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
