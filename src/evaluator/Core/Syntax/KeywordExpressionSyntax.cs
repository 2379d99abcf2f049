using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>A keyword (new, typeof, var, using, out) before the parser turns it into its construct.</summary>
public sealed class KeywordExpressionSyntax : ExpressionSyntax
{
    public KeywordExpressionSyntax(SyntaxTree syntaxTree, SyntaxToken keywordToken) : base(syntaxTree)
    {
        KeywordToken = keywordToken;
    }

    public SyntaxToken KeywordToken { get; }

    public override SyntaxType Type => SyntaxType.KeywordExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return KeywordToken;
    }
}
