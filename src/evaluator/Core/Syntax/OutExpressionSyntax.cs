/*
 * Holds the out keyword and the variable name after it as a single expression node. The parser
 * accepts only an identifier there, so out var x is a syntax error.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>out N, as a call argument.</summary>
public sealed class OutExpressionSyntax : ExpressionSyntax
{
    public OutExpressionSyntax(SyntaxTree syntaxTree, KeywordExpressionSyntax outKeyword, IdentifierNameSyntax identifier)
        : base(syntaxTree)
    {
        OutKeyword = outKeyword;
        Identifier = identifier;
    }

    public KeywordExpressionSyntax OutKeyword { get; }
    public IdentifierNameSyntax Identifier { get; }

    public override SyntaxType Type => SyntaxType.OutExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return OutKeyword;
        yield return Identifier;
    }
}
