using System.Collections.Generic;
using System.Linq;

namespace Plimo.Syntax;

/// <summary>One lexed token: kind, position, the exact text it covers and its literal value.</summary>
public sealed class SyntaxToken : SyntaxNode
{
    private object? mValue;

    public SyntaxToken(SyntaxTree syntaxTree, SyntaxType type, int position, string text, object? value)
        : base(syntaxTree)
    {
        Type = type;
        Position = position;
        Text = text;
        mValue = value;
    }

    public override SyntaxType Type { get; }

    public int Position { get; }

    /// <summary>Changed after lexing only by an identifier's SetText (generic type names).</summary>
    public string Text { get; internal set; }

    public override object? Value
    {
        get => mValue;
        set => mValue = value;
    }

    public override IEnumerable<SyntaxNode> GetChildren() => Enumerable.Empty<SyntaxNode>();

    public override string ToString() => string.Format("({0}, {1}, {2})", Type, Text, mValue ?? "~");
}
