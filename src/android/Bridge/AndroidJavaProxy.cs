using System;

namespace Android;

/// <summary>
/// A C# object answering a Java interface's methods by name. The Java side (a fake) calls <see cref="Invoke"/>,
/// possibly from another thread.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface)
    {
        JavaInterface = javaInterface ?? throw new ArgumentNullException(nameof(javaInterface));
    }

    /// <summary>The Java interface name this proxy implements.</summary>
    public string JavaInterface { get; }

    /// <summary>
    /// Answers a call of the interface. By default calls this object's public method of that name; Java objects among
    /// the arguments arrive as <see cref="AndroidJavaObject"/>.
    /// </summary>
    public virtual object? Invoke(string methodName, object?[] args) =>
        JavaReflection.Invoke(this, typeof(AndroidJavaProxy), methodName, args ?? Array.Empty<object?>(), JavaReflection.CSharpSide);
}
