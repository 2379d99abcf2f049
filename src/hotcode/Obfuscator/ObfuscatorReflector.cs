using System;
using System.Collections.Generic;
using System.Reflection;
using Plimo;

namespace EngineObfuscator;

/// <summary>The evaluator's look-ups with source names translated to the running ones through the name map.</summary>
public sealed class ObfuscatorReflector : IReflector
{
    public Type? GetType(Assembly assembly, string fullName) => assembly.GetType(ObfuscatorAnalyzer.ParseTypeName(fullName), false);

    public FieldInfo? GetField(Type type, string name, BindingFlags flags) =>
        type.GetField(ObfuscatorAnalyzer.ParseMemberName(type, name), flags);

    public PropertyInfo? GetProperty(Type type, string name, BindingFlags flags)
    {
        string mapped = ObfuscatorAnalyzer.ParseMemberName(type, name);
        // Comparing names in a loop returns the first match, where Type.GetProperty would throw on
        // several properties of one name, such as overloaded indexers.
        foreach (var property in type.GetProperties(flags))
            if (property.Name == mapped) return property;
        return null;
    }

    /// <summary>
    /// Yields every overload of the name; as an iterator, it does no work until enumerated.
    /// </summary>
    public IEnumerable<MethodInfo> GetMethods(Type type, string name, BindingFlags flags)
    {
        string mapped = ObfuscatorAnalyzer.ParseMemberName(type, name);
        foreach (var method in type.GetMethods(flags))
            if (string.Equals(method.Name, mapped, StringComparison.Ordinal)) yield return method;
    }
}
