/*
 * Adds the two parenthesis tokens to the arguments passed to the base class, so that the children
 * cover the list from end to end.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>"(" arguments ")".</summary>
public sealed class ParenthesisedArgumentListSyntax : ArgumentListSyntax
{
    public ParenthesisedArgumentListSyntax(SyntaxTree syntaxTree, SyntaxToken openParenToken,
        SeparatedSyntaxList<ArgumentSyntax> arguments, SyntaxToken closeParenToken)
        : base(syntaxTree, arguments)
    {
        OpenParenToken = openParenToken;
        CloseParenToken = closeParenToken;
    }

    public SyntaxToken OpenParenToken { get; }

    public SyntaxToken CloseParenToken { get; }

    public override SyntaxType Type => SyntaxType.ArgumentList;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return OpenParenToken;
        // Commas are included, so the list (1, 2) has five children; a trailing comma is listed
        // too.
        foreach (var node in Arguments.GetWithSeparators()) yield return node;
        yield return CloseParenToken;
    }
}
