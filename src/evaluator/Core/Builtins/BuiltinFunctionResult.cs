namespace Plimo;

/// <summary>A built-in's answer; it prints as its text, without quotes.</summary>
public sealed class BuiltinFunctionResult
{
    public BuiltinFunctionResult(object? value)
    {
        Value = value;
    }

    public object? Value { get; }

    public override string ToString() => Value?.ToString() ?? "";
}
