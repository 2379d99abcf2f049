/*
 * Wraps either a Java-side instance or a class object and forwards calls and fields to it by name.
 * Instance members go through RequireInstance and static ones through RequireClass. Arguments are
 * stripped of their wrappers by ToJava, the call runs inside JavaReflection.Guard so failures
 * surface as AndroidJavaException, and ToResult converts what comes back to the requested type.
 */
using System;

namespace Android;

/// <summary>A Java object seen from C#: calls and fields by name with typed results.</summary>
public class AndroidJavaObject : IDisposable
{
    /// <summary>
    /// Null for a class object, which makes instance calls on it fail in RequireInstance.
    /// </summary>
    private readonly JavaInstance? mInstance;
    /// <summary>
    /// Null for an object made by Wrap until RequireClass looks it up by name.
    /// </summary>
    private JavaClass? mClass;
    private volatile bool mDisposed;

    /// <summary>Makes a new Java object; a class that is not registered fails as a missing Java class does.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        mClass = JavaRegistry.Find(className);
        JavaClass definition = mClass;
        object?[] javaArgs = ToJava(args);
        // A null from the fake's constructor is reported as a failed instantiation, so mInstance
        // is set whenever this constructor succeeds.
        mInstance = (JavaInstance?)JavaReflection.Guard(() => definition.New(javaArgs))
            ?? throw new AndroidJavaException("java.lang.InstantiationException: " + className);
        // A name the fake gave itself is kept; this wrapper still reports the requested one.
        mInstance.ClassName ??= className;
        ClassName = className;
    }

    /// <summary>A class object (see <see cref="AndroidJavaClass"/>).</summary>
    private protected AndroidJavaObject(JavaClass definition)
    {
        mClass = definition;
        ClassName = definition.ClassName;
    }

    private AndroidJavaObject(JavaInstance instance)
    {
        mInstance = instance;
        // Without a Java name the C# type name stands in, and RequireClass would then look up that
        // name.
        ClassName = instance.ClassName ?? instance.GetType().Name;
    }

    /// <summary>The Java class name.</summary>
    public string ClassName { get; }

    /// <summary>The Java-side object (the fake) behind this wrapper; null for a class object.</summary>
    public JavaInstance? Instance => mInstance;

    /// <summary>
    /// What the Java side receives when this wrapper is passed as an argument: the instance, or the
    /// class for a class object.
    /// </summary>
    internal object? Raw => (object?)mInstance ?? mClass;

    internal static AndroidJavaObject Wrap(JavaInstance instance) => new(instance);

    public T Call<T>(string method, params object?[] args) => JavaReflection.ToResult<T>(CallRaw(method, args));

    public void Call(string method, params object?[] args) => CallRaw(method, args);

    public T Get<T>(string field)
    {
        JavaInstance instance = RequireInstance(field, isField: true);
        return JavaReflection.ToResult<T>(JavaReflection.Guard(() => instance.Get(field)));
    }

    public void Set<T>(string field, T value)
    {
        JavaInstance instance = RequireInstance(field, isField: true);
        object? javaValue = ToJava(value);
        JavaReflection.Guard(() => { instance.Set(field, javaValue); return null; });
    }

    public T CallStatic<T>(string method, params object?[] args) => JavaReflection.ToResult<T>(CallStaticRaw(method, args));

    public void CallStatic(string method, params object?[] args) => CallStaticRaw(method, args);

    public T GetStatic<T>(string field)
    {
        JavaClass definition = RequireClass();
        return JavaReflection.ToResult<T>(JavaReflection.Guard(() => definition.GetStatic(field)));
    }

    public void SetStatic<T>(string field, T value)
    {
        JavaClass definition = RequireClass();
        object? javaValue = ToJava(value);
        JavaReflection.Guard(() => { definition.SetStatic(field, javaValue); return null; });
    }

    /// <summary>
    /// Only marks this wrapper, so its later calls and field accesses throw
    /// ObjectDisposedException. The Java-side object is untouched, and other wrappers of it keep
    /// working.
    /// </summary>
    public void Dispose()
    {
        mDisposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => ClassName;

    private object? CallRaw(string method, object?[]? args)
    {
        JavaInstance instance = RequireInstance(method, isField: false);
        object?[] javaArgs = ToJava(args);
        return JavaReflection.Guard(() => instance.Call(method, javaArgs));
    }

    private object? CallStaticRaw(string method, object?[]? args)
    {
        JavaClass definition = RequireClass();
        object?[] javaArgs = ToJava(args);
        return JavaReflection.Guard(() => definition.CallStatic(method, javaArgs));
    }

    private JavaInstance RequireInstance(string name, bool isField)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mInstance != null)
            return mInstance;
        throw isField ? AndroidJavaException.NoSuchField(name) : AndroidJavaException.NoSuchMethod(name);
    }

    private JavaClass RequireClass()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        // Objects handed back by a fake learn their class on first static use.
        return mClass ??= JavaRegistry.Find(ClassName);
    }

    private static object?[] ToJava(object?[]? args)
    {
        // Call("name", null) passes a null array, so it counts as a call without arguments, not
        // with one null argument.
        if (args == null || args.Length == 0)
            return Array.Empty<object?>();
        // A copy is filled so that an array the caller passed in keeps its wrappers.
        object?[] copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            copy[i] = ToJava(args[i]);
        return copy;
    }

    /// <summary>
    /// Arrays nested among the arguments pass unchanged; the default dispatch converts their
    /// elements when the parameter type calls for it.
    /// </summary>
    private static object? ToJava(object? value) => value is AndroidJavaObject wrapper ? wrapper.Raw : value;
}
