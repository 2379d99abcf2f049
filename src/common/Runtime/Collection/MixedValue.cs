/*
 * Keeps one value in a generic box behind a non-generic interface, so a single field can hold any
 * type. Storing reuses or replaces the box, and reading succeeds only when the requested type
 * argument equals the stored one. Before the first store there is no box, and reads give the
 * default value.
 */
using System;
using QEL.Internal;

namespace QEL;

/// <summary>Holds one value of any type and hands it out only under the type it was stored with.</summary>
public class MixedValue
{
    private IMixedValue? mValue;

    public interface IMixedValue
    {
        Type GetValueType();
    }

    public sealed class MixedValueImpl<T> : IMixedValue
    {
        public T Value;

        public MixedValueImpl(T value)
        {
            Value = value;
        }

        public Type GetValueType() => typeof(T);
    }

    public static MixedValue New<T>(T value)
    {
        MixedValue holder = new MixedValue();
        holder.SetValue(value);
        return holder;
    }

    public void SetValue<T>(T value)
    {
        // A store under the same type changes the existing box; another type needs a new one.
        if (mValue is MixedValueImpl<T> same)
            same.Value = value;
        else
            mValue = new MixedValueImpl<T>(value);
    }

    public T GetValue<T>(bool ignoreError = false)
    {
        // The type argument decides, not the value's runtime type: an int is not found as long,
        // nor a string stored as object found as string.
        if (mValue is MixedValueImpl<T> held)
            return held.Value;
        if (!ignoreError)
        {
            string heldName = mValue?.GetValueType().Name ?? "null";
            EngineConsole.LogError("MixedValue类型是" + heldName + "，期望" + typeof(T).Name);
        }
        return default!;
    }

    /// <summary>The type the value was stored with; none while empty.</summary>
    public Type? GetValueType() => mValue?.GetValueType();

    internal bool TryGet<T>(out T value)
    {
        if (mValue is MixedValueImpl<T> held)
        {
            value = held.Value;
            return true;
        }
        value = default!;
        return false;
    }
}
