/*
 * Looks up constructors, fields, properties and methods at run time and uses them. Constructor
 * look-ups and the member getter and setter treat a miss as null or as nothing to do, while the
 * method calls go through InvokeMember, which throws when no method fits. The flag constants
 * decide which visibility and scope a look-up sees.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;

namespace HotFix;

/// <summary>Late-bound construction and member access for the game logic.</summary>
public static class ReflectionAssist
{
    /// <summary>
    /// Names no visibility, so a look-up with this alone finds nothing; the constants below add
    /// Public, NonPublic or both.
    /// </summary>
    public const BindingFlags flags_common = BindingFlags.Instance | BindingFlags.GetField | BindingFlags.SetField | BindingFlags.GetProperty | BindingFlags.SetProperty;
    public const BindingFlags flags_public = flags_common | BindingFlags.Public;
    public const BindingFlags flags_nonpublic = flags_common | BindingFlags.NonPublic;
    public const BindingFlags flags_all = flags_common | BindingFlags.Public | BindingFlags.NonPublic;
    public const BindingFlags flags_method = BindingFlags.InvokeMethod | BindingFlags.Public | BindingFlags.NonPublic;
    public const BindingFlags flags_method_inst = flags_method | BindingFlags.Instance;
    public const BindingFlags flags_method_static = flags_method | BindingFlags.Static;

    public static readonly List<Type> empty_types = new();

    public static ConstructorInfo? GetConstructorInfo(BindingFlags flags, Type type, Type[] parameterTypes) =>
        type.GetConstructor(flags, null, parameterTypes, null);

    public static object? CreateInstance(Type type, BindingFlags flags) => GetConstructorInfo(flags, type, Type.EmptyTypes)?.Invoke(null);

    public static object? Construct(Type type) => CreateInstance(type, flags_all);

    /// <summary>
    /// Chooses a public constructor by the arguments' runtime types, so no argument may be null;
    /// the overload with parameterTypes accepts nulls and also reaches non-public constructors.
    /// </summary>
    public static object? Construct(Type type, params object[] args) =>
        type.GetConstructor(args.Select(a => a.GetType()).ToArray())?.Invoke(args);

    public static object? Construct(Type type, Type[] parameterTypes, params object?[] args) =>
        GetConstructorInfo(flags_all, type, parameterTypes)?.Invoke(args);

    public static object? GetAttrMember(object obj, string name, BindingFlags flags)
    {
        Type type = obj.GetType();
        // A field wins over a property of the same name. A null result can mean a missing member
        // or a null value.
        if (type.GetField(name, flags) is { } field) return field.GetValue(obj);
        return type.GetProperty(name, flags)?.GetValue(obj);
    }

    /// <summary>
    /// Writes only the first of args, or null when there are none; an unknown name changes nothing.
    /// </summary>
    public static void SetAttrMember(object obj, string name, BindingFlags flags, params object?[] args)
    {
        Type type = obj.GetType();
        if (type.GetField(name, flags) is { } field) field.SetValue(obj, args.FirstOrDefault());
        else type.GetProperty(name, flags)?.SetValue(obj, args.FirstOrDefault());
    }

    public static object? MethodMember(object obj, string name, BindingFlags flags, params object?[] args) =>
        obj.GetType().InvokeMember(name, flags | BindingFlags.InvokeMethod, null, obj, args, CultureInfo.InvariantCulture);

    public static object? MethodMember(Type type, string name, BindingFlags flags, params object?[] args) =>
        type.InvokeMember(name, flags | BindingFlags.InvokeMethod | BindingFlags.Static, null, null, args, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture makes "1.5" the double 1.5 whatever the machine's locale.
    /// </summary>
    public static object? TypeConvert(Type type, string text) => Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
}
