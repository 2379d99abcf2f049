/*
 * Extends a plain call with type arguments written between callee and parentheses. A constructor
 * expression also checks for this node type to learn whether the type it creates is generic.
 */
using System;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>A generic call: callee, type arguments, then arguments.</summary>
public sealed class GenericInvocationExpressionSyntax : InvocationExpressionSyntax
{
    public GenericInvocationExpressionSyntax(SyntaxTree syntaxTree, ExpressionSyntax expression,
        GenericArgumentListSyntax genericArgumentList, ParenthesisedArgumentListSyntax parenthesisedArgumentList)
        : base(syntaxTree, expression, parenthesisedArgumentList)
    {
        GenericArgumentList = genericArgumentList;
    }

    public GenericArgumentListSyntax GenericArgumentList { get; }

    public override SyntaxType Type => SyntaxType.GenericInvocationExpression;

    /// <summary>
    /// These are the types named in the angle brackets, whereas the inherited GetArgumentTypes
    /// gives the run-time types of the call's values.
    /// </summary>
    public Type?[] GetGenericArgumentTypes() => GenericArgumentList.GetArgumentTypes();

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Expression;
        yield return GenericArgumentList;
        yield return ParenthesisedArgumentList;
    }
}
