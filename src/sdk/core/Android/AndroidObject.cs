/*
 * Wraps calls into Java so that a null target or an exception becomes a plain return value. The
 * static helpers take the Java object or class as an argument: the void forms return true or
 * false, and the WithDef forms return the caller's default. The generic instance methods share the
 * CallSafe and CallStaticSafe names but catch nothing, so check which overload a call binds to.
 */
using System;
using ORV.Utils;

namespace ORV;

/// <summary>A Java object handle with guarded ("safe") calls that log failures instead of raising them.</summary>
public class AndroidObject : Android.AndroidJavaObject
{
    public AndroidObject(string className, params object?[] args) : base(className, args) { }

    /// <summary>
    /// True means that the Java method returned without an exception, not that it reported success.
    /// A null object gives false with no log entry.
    /// </summary>
    public static bool CallSafe(Android.AndroidJavaObject? javaObject, string methodName, params object?[] args)
    {
        if (javaObject == null) return false;
        try
        {
            javaObject.Call(methodName, args);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception call android object void method.e={0} methodName={1}", e.Message, methodName));
            return false;
        }
    }

    public static bool CallStaticSafe(Android.AndroidJavaClass? javaClass, string methodName, params object?[] args)
    {
        if (javaClass == null) return false;
        try
        {
            javaClass.CallStatic(methodName, args);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception call android static void method.e={0} methodName={1}", e.Message, methodName));
            return false;
        }
    }

    /// <summary>
    /// The default may stand for a null object or an exception, and only the exception is logged.
    /// Choose a def that Java would not return if the difference matters: with def -1 for a count,
    /// -1 can be told from a real 0.
    /// </summary>
    public static T CallSafeWithDef<T>(Android.AndroidJavaObject? javaObject, string methodName, T def, params object?[] args)
    {
        if (javaObject == null) return def;
        try { return javaObject.Call<T>(methodName, args); }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception call android object method.e={0} methodName={1} def={2}", e.Message, methodName, def));
            return def;
        }
    }

    public static T CallStaticSafeWithDef<T>(Android.AndroidJavaClass? javaClass, string methodName, T def, params object?[] args)
    {
        if (javaClass == null) return def;
        try { return javaClass.CallStatic<T>(methodName, args); }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception call android static method.e={0} methodName={1} def={2}", e.Message, methodName, def));
            return def;
        }
    }

    /// <summary>Unguarded call; a failure reaches the caller.</summary>
    public T CallSafe<T>(string methodName, params object?[] args) => Call<T>(methodName, args);

    /// <summary>Unguarded static call on this object's class; a failure reaches the caller.</summary>
    public T CallStaticSafe<T>(string methodName, params object?[] args)
    {
        // The class handle is opened for this one call, and using releases it even when the call
        // throws.
        using var cls = new Android.AndroidJavaClass(ClassName);
        return cls.CallStatic<T>(methodName, args);
    }
}
