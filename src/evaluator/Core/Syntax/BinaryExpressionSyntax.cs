/*
 * Keeps two operands and the operator token between them as an immutable node. It holds structure
 * alone and computes no value or text of its own, so the inherited Text stays null.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>Part of the node model; the parser never builds one and evaluation refuses it.</summary>
public sealed class BinaryExpressionSyntax : ExpressionSyntax
{
    public BinaryExpressionSyntax(SyntaxTree syntaxTree, ExpressionSyntax left, SyntaxToken @operator, ExpressionSyntax right)
        : base(syntaxTree)
    {
        Left = left;
        Operator = @operator;
        Right = right;
    }

    public ExpressionSyntax Left { get; }
    public SyntaxToken Operator { get; }
    public ExpressionSyntax Right { get; }

    public override SyntaxType Type => SyntaxType.BinaryExpression;

    /// <summary>
    /// Yields the operator between its operands, matching source order.
    /// </summary>
    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Left;
        yield return Operator;
        yield return Right;
    }
}
