/*
 * Holds both sides of an assignment and the equals token between them. A declaration wraps this
 * same node and takes its variable name from the left side's text.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>L = V.</summary>
public sealed class AssignmentExpressionSyntax : ExpressionSyntax
{
    public AssignmentExpressionSyntax(SyntaxTree syntaxTree, ExpressionSyntax left, SyntaxToken equalsToken, ExpressionSyntax right)
        : base(syntaxTree)
    {
        Left = left;
        EqualsToken = equalsToken;
        Right = right;
    }

    public ExpressionSyntax Left { get; }
    public SyntaxToken EqualsToken { get; }
    public ExpressionSyntax Right { get; }

    public override SyntaxType Type => SyntaxType.AssignmentExpression;

    /// <summary>
    /// Children come in source order, with the token included.
    /// </summary>
    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Left;
        yield return EqualsToken;
        yield return Right;
    }
}
