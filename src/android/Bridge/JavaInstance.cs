using System;

namespace Android;

/// <summary>
/// A fake's "Java object". By default calls and fields dispatch by reflection to public members of the derived C#
/// class with the same name; override to script them.
/// </summary>
public abstract class JavaInstance
{
    /// <summary>The Java class name; filled in by the bridge when the object is made through a registered class.</summary>
    public string? ClassName { get; set; }

    public virtual object? Call(string method, object?[] args) =>
        JavaReflection.Invoke(this, typeof(JavaInstance), method, args, JavaReflection.JavaSide);

    public virtual object? Get(string field) => JavaReflection.GetMember(this, typeof(JavaInstance), field);

    public virtual void Set(string field, object? value) =>
        JavaReflection.SetMember(this, typeof(JavaInstance), field, value, JavaReflection.JavaSide);
}
