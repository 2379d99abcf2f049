using System.Reflection;

namespace Plimo;

/// <summary>A built-in function: the static method that implements it.</summary>
public sealed class FunctionSymbol : Symbol
{
    public FunctionSymbol(string name, MethodInfo methodInfo) : base(name)
    {
        MethodInfo = methodInfo;
    }

    public override SymbolType Type => SymbolType.Function;

    public MethodInfo MethodInfo { get; }
}
