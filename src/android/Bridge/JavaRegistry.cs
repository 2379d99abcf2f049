using System;
using System.Collections.Concurrent;

namespace Android;

/// <summary>
/// The "Java classes" that exist in this process, by Java class name. On the desktop it is empty, so every look-up
/// fails like a missing class; tests register fakes.
/// </summary>
public static class JavaRegistry
{
    private static readonly ConcurrentDictionary<string, JavaClass> sClasses = new(StringComparer.Ordinal);

    public static void Register(string className, JavaClass definition)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(definition);
        definition.ClassName = className;
        sClasses[className] = definition;
    }

    public static bool Unregister(string className) => sClasses.TryRemove(className, out _);

    /// <summary>Forgets every registered class and the activity a test set.</summary>
    public static void Clear()
    {
        sClasses.Clear();
        AndroidActivity.Reset();
    }

    public static bool IsRegistered(string className) => sClasses.ContainsKey(className);

    /// <summary>The registered class, or an <see cref="AndroidJavaException"/> as Java raises for a missing class.</summary>
    public static JavaClass Find(string className)
    {
        if (string.IsNullOrEmpty(className) || !sClasses.TryGetValue(className, out JavaClass? definition))
            throw AndroidJavaException.ClassNotFound(className ?? "");
        return definition;
    }
}
