/*
 * Finds a public C# member by its Java name, converts values to the types it needs and invokes it.
 * Invoke, GetMember and SetMember serve the default dispatch of JavaClass, JavaInstance and
 * AndroidJavaProxy, with TryConvert deciding whether a value fits. ToResult handles the way back
 * to typed C# results. The side flag sets the direction: wrappers are opened for the Java side and
 * instances are wrapped for the C# side. Failures leave as AndroidJavaException.
 */
using System;
using System.Globalization;
using System.Reflection;

namespace Android;

/// <summary>
/// Default dispatch of the bridge: a Java call by name reaches the public C# member of the same name. Java objects
/// are seen as <see cref="JavaInstance"/> on the Java side and as <see cref="AndroidJavaObject"/> on the C# side.
/// </summary>
internal static class JavaReflection
{
    internal const bool JavaSide = true;
    internal const bool CSharpSide = false;

    /// <summary>
    /// Inherited instance members are found, but inherited static ones are not, as FlattenHierarchy
    /// is absent. Names are case-sensitive.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Takes the first overload whose arguments all convert, in reflection order and with no
    /// ranking: an int may land in a long overload though an int one exists.
    /// </summary>
    public static object? Invoke(object target, Type baseType, string name, object?[] args, bool javaSide)
    {
        args ??= Array.Empty<object?>();
        foreach (MethodInfo method in target.GetType().GetMethods(Members))
        {
            if (method.Name != name || !IsOwnMember(method, baseType) || method.ContainsGenericParameters)
                continue;
            ParameterInfo[] parameters = method.GetParameters();
            // Counts must match exactly, so optional parameters are not filled in and params
            // arrays are not gathered.
            if (parameters.Length != args.Length)
                continue;
            object?[] converted = new object?[args.Length];
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++)
                fits = TryConvert(args[i], parameters[i].ParameterType, javaSide, out converted[i]);
            if (!fits)
                continue;
            try
            {
                // Only the method's own exception is translated here; it arrives wrapped by
                // reflection, and the inner one carries the real cause.
                return method.Invoke(method.IsStatic ? null : target, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw FromFake(e.InnerException);
            }
        }
        // Also reached when the name exists but no overload accepts the arguments.
        throw AndroidJavaException.NoSuchMethod(name);
    }

    public static object? GetMember(object target, Type baseType, string name)
    {
        Type type = target.GetType();
        PropertyInfo? property = type.GetProperty(name, Members);
        // A readable property wins over a field of the same name; indexers are passed over. The
        // getter is code that may throw, hence the Guard.
        if (property != null && property.CanRead && IsOwnMember(property, baseType) && property.GetIndexParameters().Length == 0)
            return Guard(() => property.GetValue(property.GetMethod!.IsStatic ? null : target));
        FieldInfo? field = type.GetField(name, Members);
        if (field != null && IsOwnMember(field, baseType))
            return field.GetValue(field.IsStatic ? null : target);
        throw AndroidJavaException.NoSuchField(name);
    }

    public static void SetMember(object target, Type baseType, string name, object? value, bool javaSide)
    {
        Type type = target.GetType();
        PropertyInfo? property = type.GetProperty(name, Members);
        if (property != null && property.CanWrite && IsOwnMember(property, baseType) && property.GetIndexParameters().Length == 0)
        {
            // With a single candidate there is no overload to try next, so a value that does not
            // fit is a cast error.
            if (!TryConvert(value, property.PropertyType, javaSide, out object? converted))
                throw ClassCast(value, property.PropertyType);
            Guard(() => { property.SetValue(property.SetMethod!.IsStatic ? null : target, converted); return null; });
            return;
        }
        FieldInfo? field = type.GetField(name, Members);
        // Readonly and const fields cannot be written and are reported as missing.
        if (field != null && IsOwnMember(field, baseType) && !field.IsInitOnly && !field.IsLiteral)
        {
            if (!TryConvert(value, field.FieldType, javaSide, out object? converted))
                throw ClassCast(value, field.FieldType);
            field.SetValue(field.IsStatic ? null : target, converted);
            return;
        }
        throw AndroidJavaException.NoSuchField(name);
    }

    /// <summary>Converts an argument for a parameter; false when it does not fit (the next overload is tried).</summary>
    public static bool TryConvert(object? value, Type target, bool javaSide, out object? result)
    {
        result = null;
        // Null fits reference types and nullable value types; for a plain int it fails.
        if (value is null)
            return !target.IsValueType || Nullable.GetUnderlyingType(target) != null;

        // A parameter typed object accepts both forms, so the type cannot decide; the side does,
        // and swaps the value to that side's form.
        bool plainObject = target == typeof(object);
        if (javaSide && value is AndroidJavaObject wrapper && (plainObject || !target.IsInstanceOfType(value)))
            value = wrapper.Raw;
        else if (!javaSide && value is JavaInstance instance && (plainObject || !target.IsInstanceOfType(value)))
            value = AndroidJavaObject.Wrap(instance);
        if (value is null)
            return !target.IsValueType;

        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        // Serves a Java-side member that asks for the wrapper type although the value is a bare
        // instance.
        if (value is JavaInstance raw && target.IsAssignableFrom(typeof(AndroidJavaObject)))
        {
            result = AndroidJavaObject.Wrap(raw);
            return true;
        }
        // Serves a C#-side target typed as the fake itself when the value is still wrapped.
        if (value is AndroidJavaObject wrapped && wrapped.Raw != null && target.IsInstanceOfType(wrapped.Raw))
        {
            result = wrapped.Raw;
            return true;
        }
        if (target.IsArray && value is Array items && target.GetElementType() is Type elementType)
            return TryConvertArray(items, elementType, javaSide, out result);
        return TryConvertNumber(value, Nullable.GetUnderlyingType(target) ?? target, out result);
    }

    // Java arrays of objects or numbers convert element by element (for example JavaInstance[] to AndroidJavaObject[]).
    private static bool TryConvertArray(Array items, Type elementType, bool javaSide, out object? result)
    {
        Array converted = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            // One element that does not fit rejects the whole array: int[] {1, 300} becomes a
            // long[], but not a byte[].
            if (!TryConvert(items.GetValue(i), elementType, javaSide, out object? item))
            {
                result = null;
                return false;
            }
            converted.SetValue(item, i);
        }
        result = converted;
        return true;
    }

    /// <summary>Typed result of a call: numbers widen or narrow when they fit, Java objects become wrappers.</summary>
    public static T ToResult<T>(object? raw)
    {
        // A null result becomes default, so Call<int> on a method returning nothing gives 0.
        if (raw is null)
            return default!;
        // Classes are handled first because TryConvert only wraps instances.
        if (raw is JavaClass definition && typeof(T).IsAssignableFrom(typeof(AndroidJavaClass)))
            return (T)(object)new AndroidJavaClass(definition);
        if (TryConvert(raw, typeof(T), CSharpSide, out object? converted))
            return (T)converted!;
        // Numbers asked for as strings use the invariant culture: 1.5 reads "1.5" on any machine.
        if (typeof(T) == typeof(string) && IsNumber(raw.GetType()))
            return (T)(object)Convert.ToString(raw, CultureInfo.InvariantCulture)!;
        throw ClassCast(raw, typeof(T));
    }

    /// <summary>Runs a fake's code and turns what it throws into the exception the bridge raises.</summary>
    public static object? Guard(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection's wrapper is removed so the message names the fake's own exception. An
            // AndroidJavaException thrown directly matches neither catch, so nested Guards do not
            // wrap it twice.
            throw FromFake(e.InnerException);
        }
        catch (Exception e) when (e is not AndroidJavaException)
        {
            throw FromFake(e);
        }
    }

    /// <summary>
    /// An InvalidOperationException with the message "busy" becomes
    /// "System.InvalidOperationException: busy", with the original kept as inner exception.
    /// </summary>
    private static AndroidJavaException FromFake(Exception e) =>
        e as AndroidJavaException ?? new AndroidJavaException(e.GetType().FullName + ": " + e.Message, e);

    private static AndroidJavaException ClassCast(object? value, Type target) =>
        new("java.lang.ClassCastException: " + (value?.GetType().Name ?? "null") + " cannot be cast to " + target.Name);

    private static bool IsOwnMember(MemberInfo member, Type baseType)
    {
        Type? declaring = member.DeclaringType;
        // Keeps bridge plumbing such as JavaInstance.Call, and members declared by object, out of
        // reach of a Java name. An override in a derived class counts as its own member.
        return declaring != null && declaring != baseType && declaring != typeof(object) && baseType.IsAssignableFrom(declaring);
    }

    /// <summary>
    /// Relies on the numeric type codes being contiguous; bool, char and string lie outside the
    /// range.
    /// </summary>
    private static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static bool TryConvertNumber(object value, Type target, out object? result)
    {
        result = null;
        if (!IsNumber(value.GetType()) || !IsNumber(target))
            return false;
        try
        {
            // Fractions are rounded, not refused: 2.7 becomes 3 as an int, and 2.5 becomes 2. Out
            // of range, such as 300 for a byte, means no fit, so the caller can try another
            // overload.
            result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
