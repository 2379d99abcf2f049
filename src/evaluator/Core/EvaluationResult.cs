namespace Plimo;

/// <summary>The outcome of one request: whether it produced a value, and the value.</summary>
public readonly record struct EvaluationResult(bool WithReturn, object? Value)
{
    public static readonly EvaluationResult Void = new(false, null);

    public static EvaluationResult Return(object? value) => new(true, value);

    /// <summary>"null", a string in double quotes, or the value's own text.</summary>
    public override string ToString() => Value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        _ => Value.ToString() ?? "null",
    };
}
