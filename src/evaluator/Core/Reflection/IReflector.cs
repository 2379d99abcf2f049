using System;
using System.Collections.Generic;
using System.Reflection;

namespace Plimo;

/// <summary>
/// Every type and member look-up of the expression language goes through this, so a build whose
/// code names were replaced can map the written names to the running ones.
/// </summary>
public interface IReflector
{
    Type? GetType(Assembly assembly, string fullName);

    FieldInfo? GetField(Type type, string name, BindingFlags flags);

    PropertyInfo? GetProperty(Type type, string name, BindingFlags flags);

    IEnumerable<MethodInfo> GetMethods(Type type, string name, BindingFlags flags);
}
