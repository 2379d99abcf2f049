/*
 * Checks the syntax tree as an object model: separated argument lists, the text form of tokens,
 * and parent links. Each test parses a small request and casts its way down to the nodes it needs,
 * so a different tree shape fails at the cast.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Plimo.Syntax;

namespace Evaluator.Tests;

public class SyntaxModelTests
{
    [Fact]
    public void Separated_list_counts_elements_and_keeps_a_trailing_separator()
    {
        var tree = SyntaxTree.Parse("f(a,)");
        var list = ((InvocationExpressionSyntax)tree.Root).ParenthesisedArgumentList.Arguments;
        Assert.Equal(1, list.Count);
        Assert.Equal(2, list.GetWithSeparators().Count);
        Assert.Equal("a", ((IdentifierNameSyntax)list[0].Expression).Text);
        // Index 0 would be a separator between two elements, and here there is one element. The
        // trailing comma still counts in GetWithSeparators, which gives 2.
        Assert.Throws<ArgumentOutOfRangeException>("index", () => list.GetSeparator(0));

        var two = ((InvocationExpressionSyntax)SyntaxTree.Parse("f(a, b)").Root).ParenthesisedArgumentList.Arguments;
        Assert.Equal(2, two.Count);
        Assert.Equal(",", two.GetSeparator(0).Text);
        Assert.Equal(new[] { "a", "b" }, two.Select(a => a.Expression.Text));
        Assert.Throws<NotSupportedException>(() => ((System.Collections.IEnumerator)two.GetEnumerator()).Reset());
    }

    [Fact]
    public void Token_text_form_names_the_kind_the_text_and_a_tilde_for_no_value()
    {
        var tokens = SyntaxTree.Parse("abc(12)").Tokens;
        Assert.Equal("(IdentifierToken, abc, ~)", tokens[0].ToString());
        Assert.Equal("(IntLiteral, 12, 12)", tokens[2].ToString());
        Assert.Equal(SyntaxType.EndOfFile, tokens[^1].Type);
    }

    [Fact]
    public void Parent_map_is_built_once_and_survives_later_changes_to_the_nodes()
    {
        var tree = SyntaxTree.Parse("a.b(c)");
        var call = (InvocationExpressionSyntax)tree.Root;
        var access = (MemberAccessExpressionSyntax)call.Expression;
        Assert.Null(call.Parent);
        Assert.Same(call, access.Parent);
        Assert.Same(access, access.Name.Parent);
        var argument = call.ParenthesisedArgumentList.Arguments[0];
        Assert.Same(argument, argument.Expression.Parent);

        // Renaming changes the text computed for the enclosing node but must not disturb the
        // parent links.
        access.Name.SetText("renamed");
        access.Value = 42;
        Assert.Same(access, access.Name.Parent);
        Assert.Equal("a.renamed", access.Text);

        // A root has a null parent, whereas a node of another tree is not in the map and throws.
        var stranger = SyntaxTree.Parse("x").Root;
        Assert.Throws<KeyNotFoundException>(() => tree.GetParent(stranger));
    }
}
