/*
 * Represents a single name and takes its text from the identifier token.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

public sealed class IdentifierNameSyntax : ExpressionSyntax
{
    public IdentifierNameSyntax(SyntaxTree syntaxTree, SyntaxToken identifier) : base(syntaxTree)
    {
        Identifier = identifier;
    }

    public SyntaxToken Identifier { get; }

    public override SyntaxType Type => SyntaxType.IdentifierName;

    /// <summary>
    /// Read from the token on each call and not cached, so a rename from List to List`1 shows up
    /// here at once.
    /// </summary>
    public override string Text => Identifier.Text;

    /// <summary>Replaces the identifier token's text (a generic type's runtime name).</summary>
    public void SetText(string text) => Identifier.Text = text;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return Identifier;
    }
}
