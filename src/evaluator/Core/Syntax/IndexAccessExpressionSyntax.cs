/*
 * Holds an indexed expression, its key and the brackets around the key. The key is a single
 * expression and not an argument list, so the node has room for exactly one index.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>E[K].</summary>
public sealed class IndexAccessExpressionSyntax : ExpressionSyntax
{
    public IndexAccessExpressionSyntax(SyntaxTree syntaxTree, ExpressionSyntax expression, SyntaxToken openSquareBracket,
        ExpressionSyntax key, SyntaxToken closeSquareBracket) : base(syntaxTree)
    {
        Expression = expression;
        OpenSquareBracket = openSquareBracket;
        Key = key;
        CloseSquareBracket = closeSquareBracket;
    }

    public ExpressionSyntax Expression { get; }
    public SyntaxToken OpenSquareBracket { get; }
    public ExpressionSyntax Key { get; }
    public SyntaxToken CloseSquareBracket { get; }

    public override SyntaxType Type => SyntaxType.IndexAccessExpression;

    /// <summary>
    /// Source order: for a[0] the children are a, the opening bracket, 0 and the closing bracket.
    /// </summary>
    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Expression;
        yield return OpenSquareBracket;
        yield return Key;
        yield return CloseSquareBracket;
    }
}
