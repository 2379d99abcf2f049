/*
 * Works through m_ReflectionList when Main is called; an entry whose type or method is not found
 * is logged and skipped.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using QEL;

namespace HotFix;

/// <summary>The entry of a quick-run module: calls each listed static method, by type and method name, in order.</summary>
public class HotFixLogicMain
{
    public readonly List<(string TypeName, string MethodName)> m_ReflectionList = new();

    public void Main()
    {
        foreach (var (typeName, methodName) in m_ReflectionList)
        {
            // Modules known to the hot-code runtime come first; Type.GetType is the fallback.
            Type? type = Engine.HotCodeRuntime.FindType(typeName) ?? Type.GetType(typeName);
            if (type == null)
            {
                D.I?.Error("HotFixLogicMain: Type.GetType(" + typeName + ") == null");
                continue;
            }
            MethodInfo? method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
            if (method == null)
            {
                D.I?.Error("HotFixLogicMain: Type.GetType(" + typeName + ").GetMethod(" + methodName + ") == null");
                continue;
            }
            // An exception from the called method leaves here as TargetInvocationException and
            // ends the loop, so later entries do not run.
            method.Invoke(null, null);
        }
    }
}
