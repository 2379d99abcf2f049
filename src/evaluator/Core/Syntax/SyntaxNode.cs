using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>Base of tokens and nodes: the owning tree and the value evaluation gave the node.</summary>
public abstract class SyntaxNode
{
    protected SyntaxNode(SyntaxTree syntaxTree)
    {
        SyntaxTree = syntaxTree;
    }

    public SyntaxTree SyntaxTree { get; }

    public abstract SyntaxType Type { get; }

    /// <summary>Null until evaluation stores a value.</summary>
    public virtual object? Value { get; set; }

    /// <summary>The direct children in source order.</summary>
    public abstract IEnumerable<SyntaxNode> GetChildren();

    public SyntaxNode? Parent => SyntaxTree.GetParent(this);
}
