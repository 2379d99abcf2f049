/*
 * Pins the parser's trees and error messages by parsing short request texts. Shape walks a parsed
 * root recursively and prints it as a string, so a change in precedence, child order or node kind
 * shows up as a text difference. The other theories feed broken or deeply nested text and check
 * the message of the exception thrown by SyntaxTree.Parse. The cases share no state.
 */
using System;
using System.Linq;
using Plimo.Syntax;

namespace Evaluator.Tests;

public class ParserTests
{
    /// <summary>The tree's shape as nested kinds, tokens by their text.</summary>
    private static string Shape(SyntaxNode node) => node switch
    {
        SyntaxToken t => t.Text,
        _ => node.Type + "(" + string.Join(" ", node.GetChildren().Select(Shape)) + ")",
    };

    /// <summary>
    /// Brackets are children too, so f() prints ArgumentList(( )): the outer pair comes from Shape,
    /// the inner pair from the tokens. The rows also fix binding: -a.b negates the whole member
    /// access, a = b = 1 nests to the right, and new wraps the call chain after it. For 1 + 2 and a
    /// == b the root holds just the left operand.
    /// </summary>
    [Theory]
    [InlineData("f()", "InvocationExpression(IdentifierName(f) ArgumentList(( )))")]
    [InlineData("f(a,)", "InvocationExpression(IdentifierName(f) ArgumentList(( Argument(IdentifierName(a)) , )))")]
    [InlineData("new List<int>()", "ConstructorExpression(KeywordExpression(new) GenericInvocationExpression(IdentifierName(List) GenericArgumentList(< Argument(IdentifierName(int)) >) ArgumentList(( ))))")]
    [InlineData("var x = 5", "DeclarationExpression(KeywordExpression(var) AssignmentExpression(IdentifierName(x) = IntLiteral(5)))")]
    [InlineData("var x", "DeclarationExpression(KeywordExpression(var))")]
    [InlineData("typeof(string).Name", "MemberAccessExpression(TypeOfExpression(KeywordExpression(typeof) ( IdentifierName(string) )) . IdentifierName(Name))")]
    [InlineData("-a.b", "UnaryExpression(- MemberAccessExpression(IdentifierName(a) . IdentifierName(b)))")]
    [InlineData("a = b = 1", "AssignmentExpression(IdentifierName(a) = AssignmentExpression(IdentifierName(b) = IntLiteral(1)))")]
    [InlineData("a[0] = 1", "AssignmentExpression(IndexAccessExpression(IdentifierName(a) [ IntLiteral(0) ]) = IntLiteral(1))")]
    [InlineData("new A(1).B()", "ConstructorExpression(KeywordExpression(new) InvocationExpression(MemberAccessExpression(InvocationExpression(IdentifierName(A) ArgumentList(( Argument(IntLiteral(1)) ))) . IdentifierName(B)) ArgumentList(( ))))")]
    [InlineData("T.M(out r)", "InvocationExpression(MemberAccessExpression(IdentifierName(T) . IdentifierName(M)) ArgumentList(( Argument(OutExpression(KeywordExpression(out) IdentifierName(r))) )))")]
    [InlineData("$\"a{x}\"", "StringInterpolationExpression($ StringLiteral(\"a{x}\"))")]
    [InlineData("using System.IO", "UsingExpression(KeywordExpression(using) MemberAccessExpression(IdentifierName(System) . IdentifierName(IO)))")]
    [InlineData("1 + 2", "IntLiteral(1)")]
    [InlineData("a == b", "IdentifierName(a)")]
    public void Requests_parse_into_the_expected_tree(string text, string shape)
    {
        Assert.Equal(shape, Shape(SyntaxTree.Parse(text).Root));
    }

    /// <summary>
    /// At the end of the input the token text is empty, hence the '' in the messages for a[1 and
    /// f(1. Blank text fails on the EndOfFile token itself.
    /// </summary>
    [Theory]
    [InlineData("a[1", "Syntax Error: unexpected token '' while CloseSquareBracketToken expected")]
    [InlineData("a[1)", "Syntax Error: unexpected token ')' while CloseSquareBracketToken expected")]
    [InlineData("f(1", "Syntax Error: unexpected token '' while CloseParenthesisToken expected")]
    [InlineData(")", "Syntax Error: Unexpected token (CloseParenthesisToken, ), ~)")]
    [InlineData("   ", "Syntax Error: Unexpected token (EndOfFile, , ~)")]
    [InlineData("-(5)", "Syntax Error: Unexpected token (OpenParenthesisToken, (, ~)")]
    [InlineData("typeof x", "Syntax Error: unexpected token 'x' while OpenParenthesisToken expected")]
    [InlineData("a.1", "Syntax Error: unexpected token '1' while IdentifierToken expected")]
    public void Syntax_errors_carry_the_messages_of_the_console(string text, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => SyntaxTree.Parse(text));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Counting the literal as a level, 255 minuses make 256 and pass, while 256 make 257 and are
    /// refused. The longest row matters because .NET cannot catch a stack overflow: it would end
    /// the whole test process.
    /// </summary>
    [Theory]
    [InlineData(255, false)]
    [InlineData(256, true)]
    [InlineData(100_000, true)]
    public void Nesting_is_limited_so_deep_requests_fail_without_exhausting_the_stack(int minuses, bool refused)
    {
        string text = new string('-', minuses) + "1";
        if (!refused)
        {
            Assert.IsType<UnaryExpressionSyntax>(SyntaxTree.Parse(text).Root);
            return;
        }
        var e = Assert.ThrowsAny<Exception>(() => SyntaxTree.Parse(text));
        Assert.Equal("Syntax Error: expression nested deeper than 256 levels", e.Message);
    }

    [Theory]
    [InlineData("f(")]
    [InlineData("a.")]
    [InlineData("a[")]
    [InlineData("a=")]
    public void Long_chains_and_nested_calls_are_limited_too(string piece)
    {
        // The f( and a[ texts are left unclosed, so the depth limit must stop the parse before the
        // end of the text is reported as a missing bracket. The discard arm builds the a= chain.
        string text = piece switch
        {
            "f(" => string.Concat(Enumerable.Repeat("f(", 20_000)),
            "a." => "a" + string.Concat(Enumerable.Repeat(".a", 20_000)),
            "a[" => string.Concat(Enumerable.Repeat("a[", 20_000)) + "1",
            _ => string.Concat(Enumerable.Repeat("a=", 20_000)) + "1",
        };
        var e = Assert.ThrowsAny<Exception>(() => SyntaxTree.Parse(text));
        Assert.Contains("nested deeper than 256", e.Message);
    }
}
