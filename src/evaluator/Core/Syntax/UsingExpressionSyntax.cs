/*
 * Pairs the using keyword with the expression after it. For using A.B that is a single member
 * access, since the parser reads the entire dotted chain before it builds this node.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>using X.</summary>
public sealed class UsingExpressionSyntax : ExpressionSyntax
{
    public UsingExpressionSyntax(SyntaxTree syntaxTree, KeywordExpressionSyntax usingKeywordToken, ExpressionSyntax expressionSyntax)
        : base(syntaxTree)
    {
        UsingKeywordToken = usingKeywordToken;
        ExpressionSyntax = expressionSyntax;
    }

    public KeywordExpressionSyntax UsingKeywordToken { get; }
    public ExpressionSyntax ExpressionSyntax { get; }

    public override SyntaxType Type => SyntaxType.UsingExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return UsingKeywordToken;
        yield return ExpressionSyntax;
    }
}
