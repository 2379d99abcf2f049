using System;
using System.Collections.Generic;
using System.Reflection;

namespace ORV.Utils;

/// <summary>
/// Calls a channel-specific public method by class and method name on a registered login proxy, so
/// the account layer reaches operations of channels it does not reference. Failures give null.
/// </summary>
public sealed class ReflectionUtils
{
    private static readonly ReflectionUtils sInstance = new();

    public static ReflectionUtils GetInstance() => sInstance;

    public object? ExecuteReflection(object? proxy, string className, string methodName, params object?[]? args)
    {
        if (proxy == null) return null;
        try
        {
            var type = FindType(className);
            if (type == null || !type.IsInstanceOfType(proxy)) return null;
            var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
            return method?.Invoke(method.IsStatic ? null : proxy, args ?? Array.Empty<object?>());
        }
        catch (Exception e)
        {
            AccountLog.Log("ReflectionInvoke cause exception, e = " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    public object? ExecuteReflection(IReadOnlyList<ORV.Login.Proxy> proxies, ORV.Login.Platform platform, string className, string methodName, params object?[]? args)
    {
        ORV.Login.Proxy? proxy = null;
        foreach (var p in proxies)
            if (p.mode == platform) { proxy = p; break; }
        return ExecuteReflection(proxy, className, methodName, args);
    }

    /// <summary>The type by full name in any loaded assembly.</summary>
    internal static Type? FindType(string className)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(className, false);
            if (type != null) return type;
        }
        return null;
    }
}
