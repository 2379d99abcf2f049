using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>The parse of one text: the text, its tokens, the root expression and a parent map.</summary>
public sealed class SyntaxTree
{
    private Dictionary<SyntaxNode, SyntaxNode?>? mParents;

    /// <summary>Lexes and parses the whole text; lexical and syntax errors leave as exceptions.</summary>
    public SyntaxTree(string text)
    {
        Text = text;
        Parser = new Parser(this);
        Root = Parser.Parse();
    }

    // A tree that only carries its text, for driving the lexer by hand.
    private SyntaxTree(string text, bool unparsed)
    {
        Text = text;
        Parser = null!;
        Root = null!;
    }

    public static SyntaxTree Parse(string text) => new(text);

    internal static SyntaxTree Unparsed(string text) => new(text, unparsed: true);

    public string Text { get; }

    public ExpressionSyntax Root { get; }

    public Parser Parser { get; }

    /// <summary>Every token of the text in order, EndOfFile last.</summary>
    public SyntaxToken[] Tokens => Parser.Tokens;

    /// <summary>The node's parent (null for the root); the map is built once, on the first call.</summary>
    public SyntaxNode? GetParent(SyntaxNode node)
    {
        if (mParents == null)
        {
            var parents = new Dictionary<SyntaxNode, SyntaxNode?>(ReferenceEqualityComparer.Instance) { [Root] = null };
            // An explicit stack: the parser bounds the depth, but a deep tree must not cost call frames here.
            var pending = new Stack<SyntaxNode>();
            pending.Push(Root);
            while (pending.Count > 0)
            {
                var parent = pending.Pop();
                foreach (var child in parent.GetChildren())
                {
                    parents[child] = parent;
                    pending.Push(child);
                }
            }
            mParents = parents;
        }
        return mParents[node];
    }
}
