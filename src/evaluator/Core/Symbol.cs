namespace Plimo;

/// <summary>A named entry of a context: a variable or a built-in function.</summary>
public abstract class Symbol
{
    protected Symbol(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public abstract SymbolType Type { get; }
}
