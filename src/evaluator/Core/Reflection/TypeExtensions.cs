/*
 * Finds members by name, picks overloads by argument types and invokes the chosen method.
 * Arguments become run-time types in GetTypes, GetMethods filters the reflector's candidates by
 * those types, and GetMethod or GetGenericMethod takes the first that fits, so the order the
 * reflector yields decides between several matches. Invoke then runs the method and can fill in
 * the defaults that matching let the caller omit. No state is kept here.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Plimo;

/// <summary>Member look-up, overload matching and invocation. The first applicable overload wins; there is no ranking.</summary>
public static class TypeExtensions
{
    public static void GetPropertyOrField(this Type type, string name, out PropertyInfo? property, out FieldInfo? field, object? instance)
    {
        // The instance alone decides between instance and static look-up; a null instance means
        // static members of the type.
        var flags = (BindingFlags)(instance != null ? Evaluator.InstanceFlags : Evaluator.StaticFlags);
        var current = type;
        while (true)
        {
            field = Reflector.GetField(current, name, flags);
            property = Reflector.GetProperty(current, name, flags);
            // Private members of base types are only found on the base type itself.
            if (instance == null || field != null || property != null) return;
            // Climbs one level per round, so the most derived match wins. The climb ends before
            // object, or at a type without a base, and both results are then null.
            var baseType = current.BaseType;
            if (baseType == null || baseType == typeof(object)) return;
            current = baseType;
        }
    }

    public static Type?[] GetTypes(object?[] arguments)
    {
        var types = new Type?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++) types[i] = arguments[i]?.GetType();
        return types;
    }

    /// <summary>A null argument fits any parameter; there are no numeric widenings.</summary>
    public static bool CanChangeType(Type? argumentType, Type parameterType) =>
        argumentType == null
        || argumentType == parameterType
        || argumentType.IsSubclassOf(parameterType)
        || parameterType.IsAssignableFrom(argumentType);

    public static bool MatchArgumentAndParameterTypes(MethodBase method, Type?[] argumentTypes)
    {
        var parameters = method.GetParameters();
        // Surplus arguments rule a method out, which also keeps the index below within the
        // parameters.
        if (parameters.Length < argumentTypes.Length) return false;
        for (int i = 0; i < argumentTypes.Length; i++)
        {
            var p = parameters[i];
            // An out parameter has a by-reference type (int& rather than int) and an open T has no
            // concrete type yet, so neither could pass the type test and both are let through.
            if (!CanChangeType(argumentTypes[i], p.ParameterType) && !p.ParameterType.IsGenericParameter && !p.IsOut)
                return false;
        }
        // Omitted trailing parameters need defaults: one int fits M(int a, int b = 2) but not
        // M(int a, int b).
        for (int i = argumentTypes.Length; i < parameters.Length; i++)
            if (!parameters[i].HasDefaultValue) return false;
        return true;
    }

    public static List<MethodInfo> GetMethods(Type type, string? name, BindingFlags flags, Type?[] argumentTypes, bool generic)
    {
        var found = new List<MethodInfo>();
        if (name == null) return found;
        // Open generic methods can't be invoked until type arguments are bound, so the flag keeps
        // them apart from the directly callable ones.
        foreach (var method in Reflector.GetMethods(type, name, flags))
            if (method.ContainsGenericParameters == generic && MatchArgumentAndParameterTypes(method, argumentTypes))
                found.Add(method);
        return found;
    }

    public static MethodInfo? GetMethod(Type type, string? name, BindingFlags flags, object?[] arguments) =>
        GetMethods(type, name, flags, GetTypes(arguments), false).FirstOrDefault();

    /// <summary>
    /// Returns a closed method ready to invoke, or null when no candidate has the right number of
    /// type parameters. Type arguments that break the method's constraints make MakeGenericMethod
    /// throw.
    /// </summary>
    public static MethodInfo? GetGenericMethod(Type type, string? name, BindingFlags flags, Type?[] genericArgumentTypes, Type?[] argumentTypes)
    {
        foreach (var method in GetMethods(type, name, flags, argumentTypes, true))
        {
            if (method.GetGenericArguments().Length != genericArgumentTypes.Length) continue;
            var concrete = new Type[genericArgumentTypes.Length];
            // An unresolved type argument throws, but not before a candidate with the matching
            // count has been found.
            for (int i = 0; i < concrete.Length; i++)
                concrete[i] = genericArgumentTypes[i] ?? throw new ArgumentException("A type argument names no type.");
            return method.MakeGenericMethod(concrete);
        }
        return null;
    }

    /// <summary>
    /// Invokes the method; with <paramref name="completeDefaults"/> the missing trailing arguments
    /// are filled with the parameters' defaults and the caller's array is replaced by the full one.
    /// Exceptions of the invoked code reach the caller unwrapped.
    /// </summary>
    public static object? Invoke(MethodInfo method, object? target, ref object?[] arguments, bool completeDefaults)
    {
        var parameters = method.GetParameters();
        if (completeDefaults && parameters.Length != arguments.Length)
        {
            var full = new object?[parameters.Length];
            Array.Copy(arguments, full, Math.Min(arguments.Length, full.Length));
            // With one argument and three parameters, index 0 was copied above and this loop fills
            // 1 and 2.
            for (int i = arguments.Length; i < parameters.Length; i++)
                full[i] = parameters[i].HasDefaultValue ? parameters[i].DefaultValue : null;
            arguments = full;
        }
        // Reflection writes out and ref results back into this array, so the caller reads them
        // from its replaced reference.
        return method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }

    /// <summary>
    /// Builds a readable signature: Max with 1 and "a" gives Max(Int32, String).
    /// </summary>
    public static string FormatMethodName(string? name, object?[] arguments) =>
        name + "(" + string.Join(", ", arguments.Select(a => a == null ? Missing.Value.ToString() : a.GetType().Name)) + ")";
}
