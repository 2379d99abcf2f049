/*
 * Pairs a callee with its parenthesised arguments, and serves as base for the generic call. After
 * new, the same node describes a construction, and its callee then names the type.
 */
using System;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>A call: callee expression and parenthesised arguments.</summary>
public class InvocationExpressionSyntax : ExpressionSyntax
{
    public InvocationExpressionSyntax(SyntaxTree syntaxTree, ExpressionSyntax expression,
        ParenthesisedArgumentListSyntax parenthesisedArgumentList) : base(syntaxTree)
    {
        Expression = expression;
        ParenthesisedArgumentList = parenthesisedArgumentList;
    }

    public ExpressionSyntax Expression { get; }

    public ParenthesisedArgumentListSyntax ParenthesisedArgumentList { get; }

    public override SyntaxType Type => SyntaxType.InvocationExpression;

    /// <summary>
    /// Meaningful once the arguments are evaluated, since the types come from their values.
    /// </summary>
    public Type?[] GetArgumentTypes() => ParenthesisedArgumentList.GetArgumentTypes();

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Expression;
        yield return ParenthesisedArgumentList;
    }
}
