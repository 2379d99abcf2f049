/*
 * Turns the tokens of one text into an expression tree. The constructor runs the lexer to the end,
 * so lexical errors surface there, before Parse. ParseNested is the hub: it reads a term, hands it
 * to ParsePostfixExpression, and is called again for operands, arguments, index keys and assigned
 * values. m_Position is the shared cursor over the tokens; it only moves forward, and the current
 * token alone picks the branch. Syntax errors leave as FormatException.
 */
using System;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>
/// Recursive descent over the whole token array: one postfix expression, a term followed by any
/// chain of member access, calls, generic calls, indexing and assignment. Tokens after it are ignored.
/// </summary>
public sealed class Parser
{
    /// <summary>Deepest nesting a request may have; deeper requests are refused before they can exhaust the stack.</summary>
    public const int MaxDepth = 256;

    private readonly SyntaxTree m_SyntaxTree;
    private readonly string m_Text;
    /// <summary>
    /// Ends with EndOfFile and is thus never empty, which PeekToken relies on.
    /// </summary>
    private readonly SyntaxToken[] m_Tokens;
    private int m_Position;
    /// <summary>
    /// Levels open now: one per active ParseNested plus one per postfix step in the chains still
    /// being parsed. f(x) reaches 3: the outer expression, its call step, and x.
    /// </summary>
    private int mDepth;

    public Parser(SyntaxTree syntaxTree)
    {
        m_SyntaxTree = syntaxTree;
        m_Text = syntaxTree.Text;
        var lexer = new Lexer(syntaxTree);
        var tokens = new List<SyntaxToken>();
        while (true)
        {
            var token = lexer.NextToken();
            if (token.Type != SyntaxType.Invalid) tokens.Add(token);
            if (token.Type == SyntaxType.EndOfFile) break;
        }
        m_Tokens = tokens.ToArray();
    }

    public SyntaxToken[] Tokens => m_Tokens;

    public string Text => m_Text;

    /// <summary>
    /// Starts at the cursor and does not rewind, so a second call would go on after the first
    /// expression.
    /// </summary>
    public ExpressionSyntax Parse() => ParseExpression();

    public ExpressionSyntax ParseExpression() => ParseNested();

    private SyntaxToken PeekToken(int offset)
    {
        int index = m_Position + offset;
        // Past the end the closing EndOfFile repeats, so callers need no bounds check.
        return index < m_Tokens.Length ? m_Tokens[index] : m_Tokens[^1];
    }

    private SyntaxToken CurrentToken => PeekToken(0);

    private SyntaxToken EatToken()
    {
        var token = CurrentToken;
        m_Position++;
        return token;
    }

    private SyntaxToken ExpectToken(SyntaxType type)
    {
        var token = CurrentToken;
        if (token.Type != type)
            throw new FormatException(string.Format("Syntax Error: unexpected token '{0}' while {1} expected", token.Text, type));
        m_Position++;
        return token;
    }

    /// <summary>One level deeper: a postfix expression inside another construct.</summary>
    private ExpressionSyntax ParseNested()
    {
        Enter();
        try
        {
            return ParsePostfixExpression(ParseTermWithoutPostfix());
        }
        finally
        {
            mDepth--;
        }
    }

    private void Enter()
    {
        // Level 256 passes and 257 throws: a name followed by 255 member accesses is the longest
        // such chain.
        if (++mDepth > MaxDepth)
            throw new FormatException("Syntax Error: expression nested deeper than " + MaxDepth + " levels");
    }

    /// <summary>
    /// Chooses by the first token alone. An opening parenthesis is not among the cases, so grouping
    /// such as (a) is refused, as is an empty text, whose first token is EndOfFile.
    /// </summary>
    private ExpressionSyntax ParseTermWithoutPostfix()
    {
        var token = CurrentToken;
        switch (token.Type)
        {
            case SyntaxType.MinusToken:
            case SyntaxType.BackquoteToken:
            {
                var op = EatToken();
                // The operand is the full chain behind the operator: -a.b is the minus over a.b,
                // not member b of -a.
                return new UnaryExpressionSyntax(m_SyntaxTree, op, ParseNested());
            }
            case SyntaxType.DollarToken:
            {
                var dollar = EatToken();
                // Gives null for anything but a bare literal, including a literal with a postfix
                // step behind it.
                var literal = ParseNested() as LiteralExpressionSyntax;
                return new StringInterpolationExpressionSyntax(m_SyntaxTree, dollar, literal);
            }
            case SyntaxType.IdentifierToken:
                return ParseIdentifierName();
            case SyntaxType.StringLiteral:
            case SyntaxType.IntLiteral:
            case SyntaxType.FloatLiteral:
            case SyntaxType.LongLiteral:
            case SyntaxType.TrueKeyword:
            case SyntaxType.FalseKeyword:
            case SyntaxType.NullKeyword:
                return new LiteralExpressionSyntax(m_SyntaxTree, ExpectToken(token.Type));
            case SyntaxType.NewKeyword:
            case SyntaxType.TypeOfKeyword:
            case SyntaxType.VarKeyword:
            case SyntaxType.UsingKeyword:
                return new KeywordExpressionSyntax(m_SyntaxTree, EatToken());
            case SyntaxType.OutKeyword:
            {
                var keyword = new KeywordExpressionSyntax(m_SyntaxTree, EatToken());
                return new OutExpressionSyntax(m_SyntaxTree, keyword, ParseIdentifierName());
            }
            default:
                throw new FormatException("Syntax Error: Unexpected token " + token);
        }
    }

    private IdentifierNameSyntax ParseIdentifierName() =>
        new(m_SyntaxTree, ExpectToken(SyntaxType.IdentifierToken));

    private ExpressionSyntax ParsePostfixExpression(ExpressionSyntax expression)
    {
        // Every postfix step wraps the expression once more; count it so long chains are bounded too.
        int wraps = 0;
        try
        {
            while (true)
            {
                // Comes before the switch because typeof owns its parentheses: left for later,
                // typeof(T) would be read as a call on the keyword. The loop then goes on, so
                // typeof(T).Name is a member access on the result.
                if (expression is KeywordExpressionSyntax keyword)
                    expression = ParseKeywordConstruct(keyword);
                switch (CurrentToken.Type)
                {
                    case SyntaxType.DotToken:
                    {
                        Enter(); wraps++;
                        var dot = EatToken();
                        expression = new MemberAccessExpressionSyntax(m_SyntaxTree, expression, dot, ParseIdentifierName());
                        break;
                    }
                    case SyntaxType.OpenParenthesisToken:
                        Enter(); wraps++;
                        expression = new InvocationExpressionSyntax(m_SyntaxTree, expression, ParseParenthesisedArgumentList());
                        break;
                    case SyntaxType.OpenAngleBracketToken:
                    {
                        // An opening angle bracket has no other meaning here, and a parenthesised
                        // list must follow: f<int>(1) parses, f<int> alone throws.
                        Enter(); wraps++;
                        var generic = ParseGenericArgumentListSyntax();
                        var arguments = ParseParenthesisedArgumentList();
                        expression = new GenericInvocationExpressionSyntax(m_SyntaxTree, expression, generic, arguments);
                        break;
                    }
                    case SyntaxType.OpenSquareBracketToken:
                    {
                        Enter(); wraps++;
                        var open = EatToken();
                        // One key only: a comma inside the brackets fails the check for the
                        // closing bracket.
                        var key = ParseNested();
                        var close = ExpectToken(SyntaxType.CloseSquareBracketToken);
                        expression = new IndexAccessExpressionSyntax(m_SyntaxTree, expression, open, key, close);
                        break;
                    }
                    case SyntaxType.EqualsToken:
                    {
                        Enter(); wraps++;
                        var equals = EatToken();
                        // Recursing for the right side groups a = b = 1 as a = (b = 1).
                        expression = new AssignmentExpressionSyntax(m_SyntaxTree, expression, equals, ParseNested());
                        break;
                    }
                    default:
                        // A token without a case ends the chain and stays unread for the caller:
                        // in f(a + b) the list's closing check then throws at the plus.
                        return expression;
                }
            }
        }
        finally
        {
            // Gives back just this chain's levels, so the arguments of one call do not add up.
            mDepth -= wraps;
        }
    }

    private ExpressionSyntax ParseKeywordConstruct(KeywordExpressionSyntax keyword)
    {
        switch (keyword.KeywordToken.Type)
        {
            case SyntaxType.NewKeyword:
                // new A(1) hands over the call A(1); an operand of another shape makes the cast
                // yield null.
                return new ConstructorExpressionSyntax(m_SyntaxTree, keyword, ParseNested() as InvocationExpressionSyntax);
            case SyntaxType.TypeOfKeyword:
            {
                var open = ExpectToken(SyntaxType.OpenParenthesisToken);
                var type = ParseNested();
                var close = ExpectToken(SyntaxType.CloseParenthesisToken);
                return new TypeOfExpressionSyntax(m_SyntaxTree, keyword, open, type, close);
            }
            case SyntaxType.VarKeyword:
                // var x = 1 reads x = 1 as one assignment; without an assignment the node gets
                // null.
                return new DeclarationExpressionSyntax(m_SyntaxTree, keyword, ParseNested() as AssignmentExpressionSyntax);
            case SyntaxType.UsingKeyword:
                return new UsingExpressionSyntax(m_SyntaxTree, keyword, ParseNested());
            default:
                return keyword;
        }
    }

    private ParenthesisedArgumentListSyntax ParseParenthesisedArgumentList()
    {
        var open = ExpectToken(SyntaxType.OpenParenthesisToken);
        var list = ParseArguments(SyntaxType.CloseParenthesisToken);
        var close = ExpectToken(SyntaxType.CloseParenthesisToken);
        return new ParenthesisedArgumentListSyntax(m_SyntaxTree, open, list, close);
    }

    private GenericArgumentListSyntax ParseGenericArgumentListSyntax()
    {
        var open = ExpectToken(SyntaxType.OpenAngleBracketToken);
        var list = ParseArguments(SyntaxType.CloseAngleBracketToken);
        var close = ExpectToken(SyntaxType.CloseAngleBracketToken);
        return new GenericArgumentListSyntax(m_SyntaxTree, open, list, close);
    }

    /// <summary>
    /// Collects arguments and commas alternately, the layout SeparatedSyntaxList indexes by. No
    /// arguments give an empty list, and a trailing comma is kept. The closing token is left for
    /// the caller, whose check also catches a missing comma or an early end.
    /// </summary>
    private SeparatedSyntaxList<ArgumentSyntax> ParseArguments(SyntaxType close)
    {
        var nodes = new List<SyntaxNode>();
        while (CurrentToken.Type != close && CurrentToken.Type != SyntaxType.EndOfFile)
        {
            nodes.Add(new ArgumentSyntax(m_SyntaxTree, ParseNested()));
            if (CurrentToken.Type != SyntaxType.CommaToken) break;
            nodes.Add(ExpectToken(SyntaxType.CommaToken));
        }
        return new SeparatedSyntaxList<ArgumentSyntax>(nodes);
    }
}
