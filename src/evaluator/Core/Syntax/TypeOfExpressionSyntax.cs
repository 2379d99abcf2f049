/*
 * Represents typeof with its parentheses and the expression between them. The parser builds it
 * from the keyword before looking for postfix steps, so these parentheses are not taken for a
 * call.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>typeof(T).</summary>
public sealed class TypeOfExpressionSyntax : ExpressionSyntax
{
    public TypeOfExpressionSyntax(SyntaxTree syntaxTree, KeywordExpressionSyntax typeOfKeywordToken, SyntaxToken openParenthesisToken,
        ExpressionSyntax typeExpression, SyntaxToken closeParenthesisToken) : base(syntaxTree)
    {
        TypeOfKeywordToken = typeOfKeywordToken;
        OpenParenthesisToken = openParenthesisToken;
        TypeExpression = typeExpression;
        CloseParenthesisToken = closeParenthesisToken;
    }

    public KeywordExpressionSyntax TypeOfKeywordToken { get; }
    public SyntaxToken OpenParenthesisToken { get; }
    /// <summary>
    /// Whatever expression the parser found between the parentheses; a dotted name arrives as a
    /// member access.
    /// </summary>
    public ExpressionSyntax TypeExpression { get; }
    public SyntaxToken CloseParenthesisToken { get; }

    public override SyntaxType Type => SyntaxType.TypeOfExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return TypeOfKeywordToken;
        yield return OpenParenthesisToken;
        yield return TypeExpression;
        yield return CloseParenthesisToken;
    }
}
