/*
 * Holds one look-up object for the whole process, starting with the default reflector, and passes
 * each static call to whichever object is set at that moment. TypeExtensions does its member
 * look-ups through here, so replacing the instance redirects them too.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Plimo;

/// <summary>The process-wide active look-up interface and forwarding calls to it.</summary>
public static class Reflector
{
    private static IReflector sInstance = new DefaultReflector();

    public static IReflector Instance
    {
        get => sInstance;
        // Null is refused here because the forwarding calls use the field without a check.
        set => sInstance = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Type? GetType(Assembly assembly, string fullName) => sInstance.GetType(assembly, fullName);

    public static FieldInfo? GetField(Type type, string name, BindingFlags flags) => sInstance.GetField(type, name, flags);

    public static PropertyInfo? GetProperty(Type type, string name, BindingFlags flags) => sInstance.GetProperty(type, name, flags);

    public static IEnumerable<MethodInfo> GetMethods(Type type, string name, BindingFlags flags) => sInstance.GetMethods(type, name, flags);
}
