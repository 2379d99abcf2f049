/*
 * Pairs an operator token with its operand. The parser fills the operand with the whole chain,
 * assignment included, so -a = 1 is a minus over the assignment a = 1.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>A minus or backquote applied to the whole expression after it.</summary>
public sealed class UnaryExpressionSyntax : ExpressionSyntax
{
    public UnaryExpressionSyntax(SyntaxTree syntaxTree, SyntaxToken @operator, ExpressionSyntax operand) : base(syntaxTree)
    {
        Operator = @operator;
        Operand = operand;
    }

    public SyntaxToken Operator { get; }
    public ExpressionSyntax Operand { get; }

    public override SyntaxType Type => SyntaxType.UnaryExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Operator;
        yield return Operand;
    }
}
