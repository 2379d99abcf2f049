using System;

namespace Android;

/// <summary>
/// A fake's "Java class". By default static calls and fields dispatch by reflection to public members of the
/// derived C# class with the same name; override to script them.
/// </summary>
public abstract class JavaClass
{
    /// <summary>The Java class name it was registered under.</summary>
    public string ClassName { get; internal set; } = "";

    /// <summary>The Java constructor. Classes that can be instantiated override it.</summary>
    public virtual JavaInstance New(object?[] args) => throw AndroidJavaException.NoSuchMethod(ClassName + ".<init>");

    public virtual object? CallStatic(string method, object?[] args) =>
        JavaReflection.Invoke(this, typeof(JavaClass), method, args, JavaReflection.JavaSide);

    public virtual object? GetStatic(string field) => JavaReflection.GetMember(this, typeof(JavaClass), field);

    public virtual void SetStatic(string field, object? value) =>
        JavaReflection.SetMember(this, typeof(JavaClass), field, value, JavaReflection.JavaSide);
}
