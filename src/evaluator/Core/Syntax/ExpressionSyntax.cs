namespace Plimo.Syntax;

/// <summary>Base of every expression node; evaluation fills the resolution and the symbol.</summary>
public abstract class ExpressionSyntax : SyntaxNode
{
    protected ExpressionSyntax(SyntaxTree syntaxTree) : base(syntaxTree) { }

    /// <summary>Null unless the node kind computes a text (identifiers and member chains).</summary>
    public virtual string? Text => null;

    public TypeOrNamespace? TypeOrNamespace { get; set; }

    public Symbol? Symbol { get; set; }
}
