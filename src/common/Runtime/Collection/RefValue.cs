namespace QEL;

/// <summary>A box that turns a value into a shared, changeable object.</summary>
public class RefValue<T>
{
    public T value = default!;

    public RefValue()
    {
    }

    public static implicit operator T(RefValue<T> box) => box.value;

    public static implicit operator RefValue<T>(T value) => new RefValue<T> { value = value };
}
