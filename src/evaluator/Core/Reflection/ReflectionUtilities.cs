using System;

namespace Plimo;

/// <summary>Member reads and writes by name through the active reflector.</summary>
public static class ReflectionUtilities
{
    public static bool TryGetMemberValue(object obj, string name, out object? value) =>
        TryGetMemberValue(obj.GetType(), name, out value, obj);

    /// <summary>A field wins over a property of the same name; without an instance the member is static.</summary>
    public static bool TryGetMemberValue(Type type, string name, out object? value, object? instance)
    {
        type.GetPropertyOrField(name, out var property, out var field, instance);
        if (field != null)
        {
            value = field.GetValue(instance);
            return true;
        }
        if (property != null && property.GetIndexParameters().Length == 0)
        {
            value = property.GetValue(instance);
            return true;
        }
        value = null;
        return false;
    }

    public static void SetValue(object obj, string name, object? value) => SetValue(obj.GetType(), name, value, obj);

    /// <summary>A property wins over a field; a name that is neither is silently ignored.</summary>
    public static void SetValue(Type type, string name, object? value, object? instance)
    {
        type.GetPropertyOrField(name, out var property, out var field, instance);
        if (property != null)
            property.SetValue(instance, value);
        else
            field?.SetValue(instance, value);
    }
}
