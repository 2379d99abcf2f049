using System;
using System.Collections.Generic;
using System.Reflection;

namespace Plimo;

/// <summary>The look-ups straight on the runtime's reflection.</summary>
public sealed class DefaultReflector : IReflector
{
    public Type? GetType(Assembly assembly, string fullName) => assembly.GetType(fullName, false);

    public FieldInfo? GetField(Type type, string name, BindingFlags flags) => type.GetField(name, flags);

    public PropertyInfo? GetProperty(Type type, string name, BindingFlags flags)
    {
        try
        {
            return type.GetProperty(name, flags);
        }
        catch (AmbiguousMatchException)
        {
            // Indexers and hidden properties share a name; the first declared one stands for it.
            foreach (var property in type.GetProperties(flags))
                if (property.Name == name) return property;
            return null;
        }
    }

    public IEnumerable<MethodInfo> GetMethods(Type type, string name, BindingFlags flags)
    {
        foreach (var method in type.GetMethods(flags))
            if (string.Equals(method.Name, name, StringComparison.Ordinal)) yield return method;
    }
}
