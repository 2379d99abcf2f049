/*
 * Wraps one expression as an element of an argument list, leaving value and type resolution to be
 * read from the expression itself.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

public sealed class ArgumentSyntax : SyntaxNode
{
    public ArgumentSyntax(SyntaxTree syntaxTree, ExpressionSyntax expression) : base(syntaxTree)
    {
        Expression = expression;
    }

    public ExpressionSyntax Expression { get; }

    public override SyntaxType Type => SyntaxType.Argument;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Expression;
    }
}
