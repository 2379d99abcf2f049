/*
 * Represents one dot step, with everything left of the dot as Expression: a.b.c is the access of c
 * on the node for a.b.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>E.N.</summary>
public sealed class MemberAccessExpressionSyntax : ExpressionSyntax
{
    public MemberAccessExpressionSyntax(SyntaxTree syntaxTree, ExpressionSyntax expression, SyntaxToken operatorToken,
        IdentifierNameSyntax name) : base(syntaxTree)
    {
        Expression = expression;
        OperatorToken = operatorToken;
        Name = name;
    }

    public ExpressionSyntax Expression { get; }
    public SyntaxToken OperatorToken { get; }
    public IdentifierNameSyntax Name { get; }

    public override SyntaxType Type => SyntaxType.MemberAccessExpression;

    /// <summary>The dotted text, computed each time so a renamed generic type shows its new name.</summary>
    public override string Text => Expression.Text + "." + Name.Text;

    /// <summary>
    /// Includes the dot, because the tree builds its parent map from these children and a token
    /// left out would have no entry.
    /// </summary>
    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Expression;
        yield return OperatorToken;
        yield return Name;
    }
}
