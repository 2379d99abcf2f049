using System;
using System.Runtime.CompilerServices;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Adds the account channels' operations that the account layer calls by class and method name to the
/// core's table, as soon as this assembly loads.
/// </summary>
internal static class AccountNamedOperations
{
    internal const string OtherChannelClass = "ORV.OtherChannelLogin";

#pragma warning disable CA2255 // the table must hold the entries before any account code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ReflectionUtils.Register(OtherChannelClass, "GetLastBindPlatform", (proxy, args) =>
        {
            if (args.Length != 0) throw new ArgumentException("GetLastBindPlatform takes no arguments");
            if (proxy is not OtherChannelLogin) throw new InvalidOperationException("proxy is not " + OtherChannelClass);
            return OtherChannelLogin.GetLastBindPlatform();
        });
    }
}
