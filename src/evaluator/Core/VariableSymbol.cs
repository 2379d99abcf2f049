/*
 * Binds a name to a value that can be replaced later, null by default.
 */
namespace Plimo;

public sealed class VariableSymbol : Symbol
{
    public VariableSymbol(string name, object? value = null) : base(name)
    {
        Value = value;
    }

    public override SymbolType Type => SymbolType.Variable;

    public object? Value { get; set; }
}
