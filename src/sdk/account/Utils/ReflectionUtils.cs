using System;
using System.Collections.Generic;

namespace ORV.Utils;

/// <summary>
/// Calls a channel-specific operation on a login proxy by class and method name, so the account layer reaches
/// operations of proxies that may be absent from a build. Only the operations in the table can be called; a
/// proxy class that is part of the build adds its own entries through <see cref="Register"/>. A miss or a
/// failure gives null.
/// </summary>
public sealed class ReflectionUtils
{
    private static readonly ReflectionUtils sInstance = new();
    private static readonly object sGate = new();
    private static readonly Dictionary<(string Class, string Method), Func<object?, object?[], object?>> sTable = CreateTable();

    private ReflectionUtils() { }

    public static ReflectionUtils Instance => sInstance;

    public static ReflectionUtils GetInstance() => sInstance;

    /// <summary>Adds or replaces a named operation of a proxy class.</summary>
    public static void Register(string className, string methodName, Func<object?, object?[], object?> operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(operation);
        lock (sGate) sTable[(className, methodName)] = operation;
    }

    /// <summary>Whether the build has any operation of the class.</summary>
    public static bool HasClass(string? className)
    {
        lock (sGate)
            foreach (var key in sTable.Keys)
                if (key.Class == className) return true;
        return false;
    }

    public object? ExecuteReflection(object? proxy, string? className, string? funcName, params object?[]? args)
    {
        Func<object?, object?[], object?>? operation;
        lock (sGate)
        {
            if (className == null || funcName == null || !sTable.TryGetValue((className, funcName), out operation)) return null;
        }
        try
        {
            return operation(proxy, args ?? Array.Empty<object?>());
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("ReflectionInvoke cause exception, e = " + e, "");
            return null;
        }
    }

    public object? ExecuteReflection(IReadOnlyList<Login.Proxy>? proxies, Login.Platform platform, string? className, string? funcName, params object?[]? args)
    {
        Login.Proxy? proxy = null;
        if (proxies != null)
            foreach (var p in proxies)
                if (p.mode == platform) { proxy = p; break; }
        return ExecuteReflection(proxy, className, funcName, args);
    }

    /// <summary>The type by full name in any loaded assembly (the account layer's check for an optional proxy).</summary>
    internal static Type? FindType(string className)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(className, false);
            if (type != null) return type;
        }
        return null;
    }

    private static T As<T>(object? proxy, string className) where T : class =>
        proxy as T ?? throw new InvalidOperationException(proxy == null ? "proxy of " + className + " is null" : "proxy is not " + className);

    private static void Expect(object?[] args, int count, string name)
    {
        if (args.Length != count) throw new ArgumentException(name + " takes " + count + " arguments, " + args.Length + " given");
    }

    /// <summary>The operations of the proxies this build always carries.</summary>
    private static Dictionary<(string, string), Func<object?, object?[], object?>> CreateTable()
    {
        const string global = "ORV.AndroidGlobalLogin";
        const string android = "ORV.AndroidLoginProxy";
        return new Dictionary<(string, string), Func<object?, object?[], object?>>
        {
            [(global, "GetLastLoginPlatform")] = (p, a) => { Expect(a, 0, "GetLastLoginPlatform"); return As<AndroidGlobalLogin>(p, global).GetLastLoginPlatform(); },
            [(global, "GetLastBindPlatform")] = (p, a) => { Expect(a, 0, "GetLastBindPlatform"); return As<AndroidGlobalLogin>(p, global).GetLastBindPlatform(); },
            [(global, "SwitchBindCacheToLogin")] = (p, a) => { Expect(a, 0, "SwitchBindCacheToLogin"); As<AndroidGlobalLogin>(p, global).SwitchBindCacheToLogin(); return null; },
            [(android, "NotifyNineGameAuthorizeSucceed")] = (p, a) => { Expect(a, 0, "NotifyNineGameAuthorizeSucceed"); As<AndroidLoginProxy>(p, android).NotifyNineGameAuthorizeSucceed(); return null; },
            [(android, "NotifyOneClickAuthorizeSucceed")] = (p, a) => { Expect(a, 0, "NotifyOneClickAuthorizeSucceed"); As<AndroidLoginProxy>(p, android).NotifyOneClickAuthorizeSucceed(); return null; },
        };
    }
}
