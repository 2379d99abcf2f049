using System;
using System.Collections.Generic;
using System.Reflection;

namespace ORV;

/// <summary>Runs the SDK's load-time initialisers (self-registrations of proxies and the foreground tracker).</summary>
public static class SdkBootstrap
{
    // The assembly's types never change: one reflection pass over them serves every phase.
    private static readonly Lazy<(Type, MethodInfo, SdkLoadTimeInitializerAttribute)[]> sInitializers = new(() => new List<(Type, MethodInfo, SdkLoadTimeInitializerAttribute)>(Find()).ToArray());

    /// <summary>Finds the initialisers now (any thread), so that the first phase does not wait for the search.</summary>
    public static void FindLoadTimeInitializers() => _ = sInitializers.Value;

    /// <summary>Hosts call this once per phase; null runs every initialiser regardless of phase.</summary>
    public static void RunLoadTimeInitializers(SdkInitPhase? phase)
    {
        foreach (var (type, method, attribute) in sInitializers.Value)
        {
            if (phase != null && attribute.Phase != phase) continue;
            try { method.Invoke(null, null); }
            catch (Exception e)
            {
                Engine.Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "[sdkorv] HotFixLogicMain.CallRuntimeInitializeMethods Error calling {0}.{1},ex:{2}", type.Name, method.Name, (e as TargetInvocationException)?.InnerException ?? e));
            }
        }
    }

    private static IEnumerable<(Type, MethodInfo, SdkLoadTimeInitializerAttribute)> Find()
    {
        foreach (var type in typeof(SdkBootstrap).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attribute = method.GetCustomAttribute<SdkLoadTimeInitializerAttribute>();
                if (attribute != null && method.GetParameters().Length == 0) yield return (type, method, attribute);
            }
        }
    }
}
