using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>$"...": a dollar and the string literal whose {...} parts are evaluated.</summary>
public sealed class StringInterpolationExpressionSyntax : ExpressionSyntax
{
    public StringInterpolationExpressionSyntax(SyntaxTree syntaxTree, SyntaxToken dollarToken, LiteralExpressionSyntax? stringLiteral)
        : base(syntaxTree)
    {
        DollarToken = dollarToken;
        StringLiteral = stringLiteral;
    }

    public SyntaxToken DollarToken { get; }

    /// <summary>Null when the dollar was not followed by a literal.</summary>
    public LiteralExpressionSyntax? StringLiteral { get; }

    public override SyntaxType Type => SyntaxType.StringInterpolationExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return DollarToken;
        if (StringLiteral != null) yield return StringLiteral;
    }
}
