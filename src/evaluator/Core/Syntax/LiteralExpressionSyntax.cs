/*
 * Wraps one literal token as an expression, taking its kind from that token.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>A string, number, true, false or null literal; its kind is the token's.</summary>
public sealed class LiteralExpressionSyntax : ExpressionSyntax
{
    public LiteralExpressionSyntax(SyntaxTree syntaxTree, SyntaxToken literalSyntaxToken) : base(syntaxTree)
    {
        LiteralSyntaxToken = literalSyntaxToken;
    }

    public SyntaxToken LiteralSyntaxToken { get; }

    public override SyntaxType Type => LiteralSyntaxToken.Type;

    public override object? Value
    {
        // The lexer has already computed this, so a literal has its value before any evaluation;
        // for the keyword null it is null.
        get => LiteralSyntaxToken.Value;
        set => base.Value = value;
    }

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return LiteralSyntaxToken;
    }
}
