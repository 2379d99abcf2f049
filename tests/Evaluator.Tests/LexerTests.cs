/*
 * Checks how the lexer splits text into tokens, which values literals carry and which texts it
 * rejects. The token tests run the lexer on a tree that has not been parsed, so the text need not
 * be a valid expression; the error tests go through SyntaxTree.Parse to show that a lexical error
 * reaches its caller.
 */
using System;
using System.Linq;
using Plimo.Syntax;

namespace Evaluator.Tests;

public class LexerTests
{
    private static SyntaxToken[] Lex(string text)
    {
        return new SyntaxTreeProbe(text).Tokens;
    }

    /// <summary>
    /// A number takes only one dot, so "12.5.x" gives 12.5, a dot and x, and the f of "1.5f"
    /// becomes an identifier. Keywords are case-sensitive, which makes True an identifier, and int
    /// is no keyword at all. A null character ends the text, so the b after it is not read.
    /// </summary>
    [Theory]
    [InlineData("a==b", "IdentifierToken:a EqualsEqualsToken:== IdentifierToken:b EndOfFile:")]
    [InlineData("a=b", "IdentifierToken:a EqualsToken:= IdentifierToken:b EndOfFile:")]
    [InlineData("x/y", "IdentifierToken:x DivideToken:/ IdentifierToken:y EndOfFile:")]
    [InlineData("12.5.x", "FloatLiteral:12.5 DotToken:. IdentifierToken:x EndOfFile:")]
    [InlineData("1.5f", "FloatLiteral:1.5 IdentifierToken:f EndOfFile:")]
    [InlineData("-1", "MinusToken:- IntLiteral:1 EndOfFile:")]
    [InlineData("  f ( a , \"b c\" )  ", "IdentifierToken:f OpenParenthesisToken:( IdentifierToken:a CommaToken:, StringLiteral:\"b c\" CloseParenthesisToken:) EndOfFile:")]
    [InlineData("$`<>[]*+", "DollarToken:$ BackquoteToken:` OpenAngleBracketToken:< CloseAngleBracketToken:> OpenSquareBracketToken:[ CloseSquareBracketToken:] MultiplyToken:* PlusToken:+ EndOfFile:")]
    [InlineData("new true false typeof null var using out True", "NewKeyword:new TrueKeyword:true FalseKeyword:false TypeOfKeyword:typeof NullKeyword:null VarKeyword:var UsingKeyword:using OutKeyword:out IdentifierToken:True EndOfFile:")]
    [InlineData("int _x1 名字", "IdentifierToken:int IdentifierToken:_x1 IdentifierToken:名字 EndOfFile:")]
    [InlineData("a\0b", "IdentifierToken:a EndOfFile:")]
    public void Tokens_have_the_kinds_and_texts_of_the_table(string text, string expected)
    {
        var tokens = Lex(text);
        Assert.Equal(expected, string.Join(" ", tokens.Select(t => t.Type + ":" + t.Text)));
    }

    /// <summary>
    /// 2147483647 is the largest int, and one more becomes a long. In a string a doubled quote
    /// stands for one quote, while \n stays a backslash and an n. The token's Text keeps the source
    /// as written, with its quotes.
    /// </summary>
    [Theory]
    [InlineData("2147483647", SyntaxType.IntLiteral, 2147483647)]
    [InlineData("2147483648", SyntaxType.LongLiteral, 2147483648L)]
    [InlineData("1.5", SyntaxType.FloatLiteral, 1.5f)]
    [InlineData("true", SyntaxType.TrueKeyword, true)]
    [InlineData("false", SyntaxType.FalseKeyword, false)]
    [InlineData("\"a\"\"b\\n\"", SyntaxType.StringLiteral, "a\"b\\n")]
    public void Literal_tokens_carry_their_values(string text, SyntaxType type, object value)
    {
        var token = Lex(text)[0];
        Assert.Equal(type, token.Type);
        Assert.Equal(value, token.Value);
        Assert.Equal(text, token.Text);
    }

    /// <summary>
    /// Blanks produce no token, but the end-of-file token stands behind them, at position 3 for
    /// three spaces.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 3)]
    public void Empty_and_blank_texts_hold_one_end_of_file_token_at_their_length(string text, int position)
    {
        var lexer = new Lexer(SyntaxTree.Unparsed(text));
        var token = lexer.NextToken();
        Assert.Equal(SyntaxType.EndOfFile, token.Type);
        Assert.Equal(position, token.Position);
        Assert.Equal("", token.Text);
        // Reading past the end gives the end-of-file token again and does not throw.
        Assert.Equal(SyntaxType.EndOfFile, lexer.NextToken().Type);
    }

    /// <summary>
    /// 9223372036854775808 is one above the largest long. A string may not span lines, so the
    /// message for "ab, newline, cd" quotes only ab. The last row fails although a complete call
    /// stands before the illegal character.
    /// </summary>
    [Theory]
    [InlineData(";", "Illegal character: ;")]
    [InlineData("a ?", "Illegal character: ?")]
    [InlineData("9223372036854775808", "Syntax Error: illegal number 9223372036854775808")]
    [InlineData("\"abc", "Syntax Error: illegal string abc")]
    [InlineData("\"ab\ncd\"", "Syntax Error: illegal string ab")]
    [InlineData("f(1) ;", "Illegal character: ;")]
    public void Lexical_errors_fail_the_whole_text_with_their_message(string text, string message)
    {
        // ThrowsAny accepts derived exception types too, so only the message is fixed here.
        var e = Assert.ThrowsAny<Exception>(() => SyntaxTree.Parse(text));
        Assert.Equal(message, e.Message);
    }

    /// <summary>Every token of a text that need not parse.</summary>
    private sealed class SyntaxTreeProbe
    {
        public SyntaxTreeProbe(string text)
        {
            var lexer = new Lexer(SyntaxTree.Unparsed(text));
            var list = new System.Collections.Generic.List<SyntaxToken>();
            SyntaxToken token;
            // The token is added before the test, so the end-of-file token is part of the result
            // and even an empty text yields one token.
            do { token = lexer.NextToken(); list.Add(token); } while (token.Type != SyntaxType.EndOfFile);
            Tokens = list.ToArray();
        }

        public SyntaxToken[] Tokens { get; }
    }
}
