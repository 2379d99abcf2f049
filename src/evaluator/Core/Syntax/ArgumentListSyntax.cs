using System;

namespace Plimo.Syntax;

/// <summary>An argument list with its separators.</summary>
public abstract class ArgumentListSyntax : SyntaxNode
{
    protected ArgumentListSyntax(SyntaxTree syntaxTree, SeparatedSyntaxList<ArgumentSyntax> arguments) : base(syntaxTree)
    {
        Arguments = arguments;
    }

    public SeparatedSyntaxList<ArgumentSyntax> Arguments { get; }

    public int Count => Arguments.Count;

    /// <summary>Per argument, the run-time type of the value evaluation left on it, or null for a null value.</summary>
    public virtual Type?[] GetArgumentTypes()
    {
        var types = new Type?[Arguments.Count];
        for (int i = 0; i < types.Length; i++)
            types[i] = Arguments[i].Expression.Value?.GetType();
        return types;
    }
}
