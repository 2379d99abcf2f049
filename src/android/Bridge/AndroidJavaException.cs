using System;

namespace Android;

/// <summary>What every failed Java look-up or call raises; the message reads like the Java exception.</summary>
public class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }

    public AndroidJavaException(string message, Exception? inner) : base(message, inner) { }

    public static AndroidJavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException: " + className);

    public static AndroidJavaException NoSuchMethod(string name) =>
        new("java.lang.NoSuchMethodError: " + name);

    public static AndroidJavaException NoSuchField(string name) =>
        new("java.lang.NoSuchFieldError: " + name);
}
