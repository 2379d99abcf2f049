/*
 * Turns a text into typed tokens by moving one cursor, m_Position, forward through it. NextToken
 * skips white space, notes where the token starts, and lets ReadToken choose a reader by the first
 * character. The readers return nothing: they advance the cursor and leave kind and value in
 * m_Type and m_Value, which NextToken packs into the SyntaxToken together with the raw text
 * between start and cursor. Text that forms no token raises a FormatException.
 */
using System;
using System.Globalization;
using System.Text;

namespace Plimo.Syntax;

/// <summary>Cuts a request's text into tokens, one per call; white space is skipped, never returned.</summary>
public sealed class Lexer
{
    private readonly SyntaxTree m_SyntaxTree;
    private readonly string m_Text;
    private int m_Position;
    /// <summary>
    /// Kind and value of the token being read; ReadToken resets both first, so no value carries
    /// over from the token before.
    /// </summary>
    private SyntaxType m_Type;
    private object? m_Value;
    /// <summary>
    /// Created by the first string literal and cleared for each later one; ToString copies the
    /// characters out, so earlier values stay intact.
    /// </summary>
    private StringBuilder? m_StringBuilder;

    public Lexer(SyntaxTree syntaxTree)
    {
        m_SyntaxTree = syntaxTree;
        m_Text = syntaxTree.Text;
    }

    /// <summary>The character at position + offset, or '\0' at or past the end.</summary>
    public char Peek(int offset)
    {
        int index = m_Position + offset;
        return index < m_Text.Length ? m_Text[index] : '\0';
    }

    public char Current => Peek(0);

    /// <summary>The next token; EndOfFile for ever once the text is used up.</summary>
    public SyntaxToken NextToken()
    {
        SkipWhiteSpace();
        int start = m_Position;
        ReadToken();
        string text = m_Text.Substring(start, m_Position - start);
        // Must come after the text is cut, or trailing blanks would end up in the token. It leaves
        // the cursor on the next token's first character, which Current then shows.
        SkipWhiteSpace();
        return new SyntaxToken(m_SyntaxTree, m_Type, start, text, m_Value);
    }

    private void SkipWhiteSpace()
    {
        while (m_Position < m_Text.Length && char.IsWhiteSpace(m_Text[m_Position])) m_Position++;
    }

    private void ReadToken()
    {
        m_Type = SyntaxType.Invalid;
        m_Value = null;
        char c = Current;
        switch (c)
        {
            case '\0':
                // The cursor stays put, so every further call arrives here again.
                m_Type = SyntaxType.EndOfFile;
                return;
            case '"':
                ReadString();
                return;
            case '$': Single(SyntaxType.DollarToken); return;
            case '(': Single(SyntaxType.OpenParenthesisToken); return;
            case ')': Single(SyntaxType.CloseParenthesisToken); return;
            case '*': Single(SyntaxType.MultiplyToken); return;
            case '+': Single(SyntaxType.PlusToken); return;
            case ',': Single(SyntaxType.CommaToken); return;
            case '-': Single(SyntaxType.MinusToken); return;
            case '.': Single(SyntaxType.DotToken); return;
            case '/': Single(SyntaxType.DivideToken); return;
            case '<': Single(SyntaxType.OpenAngleBracketToken); return;
            case '>': Single(SyntaxType.CloseAngleBracketToken); return;
            case '[': Single(SyntaxType.OpenSquareBracketToken); return;
            case ']': Single(SyntaxType.CloseSquareBracketToken); return;
            case '`': Single(SyntaxType.BackquoteToken); return;
            case '=':
                // Looks one character ahead so that == becomes one token instead of two
                // EqualsTokens.
                if (Peek(1) == '=')
                {
                    m_Type = SyntaxType.EqualsEqualsToken;
                    m_Position += 2;
                }
                else
                {
                    Single(SyntaxType.EqualsToken);
                }
                return;
        }
        // A sign is not part of the number: -5 lexes as MinusToken and then 5.
        if (c >= '0' && c <= '9')
        {
            ReadNumber();
            return;
        }
        if (c == '_' || char.IsLetter(c))
        {
            ReadIdentifierOrKeyword();
            return;
        }
        throw new FormatException("Illegal character: " + c);
    }

    private void Single(SyntaxType type)
    {
        m_Type = type;
        m_Position++;
    }

    private void ReadString()
    {
        m_Position++;
        var builder = m_StringBuilder ??= new StringBuilder();
        builder.Clear();
        while (true)
        {
            char c = Current;
            // Peek reports the end of the text as '\0', so an unclosed string stops here instead
            // of looping.
            if (c == '\0' || c == '\n' || c == '\r')
                throw new FormatException("Syntax Error: illegal string " + builder);
            if (c == '"')
            {
                // A doubled quote stands for one quote inside the string: the six characters
                // "a""b" give the value a"b, while the token's text keeps all six.
                if (Peek(1) == '"')
                {
                    builder.Append('"');
                    m_Position += 2;
                    continue;
                }
                m_Position++;
                m_Type = SyntaxType.StringLiteral;
                m_Value = builder.ToString();
                return;
            }
            builder.Append(c);
            m_Position++;
        }
    }

    /// <summary>
    /// A dot makes the number a float; otherwise its size decides: 2147483647 becomes an int,
    /// 2147483648 overflows int and becomes a long, and 9223372036854775808 fits neither and
    /// throws.
    /// </summary>
    private void ReadNumber()
    {
        int start = m_Position;
        bool hasDot = false;
        while (true)
        {
            char c = Current;
            if (char.IsDigit(c)) { m_Position++; continue; }
            // Only the first dot joins the number: 1.2.3 yields 1.2, a DotToken and 3.
            if (c == '.' && !hasDot) { hasDot = true; m_Position++; continue; }
            break;
        }
        string text = m_Text.Substring(start, m_Position - start);
        // Invariant culture: "1.5" must read the same on every machine.
        if (hasDot)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                throw new FormatException("Syntax Error: illegal float number " + text);
            m_Type = SyntaxType.FloatLiteral;
            m_Value = f;
        }
        else if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
        {
            m_Type = SyntaxType.IntLiteral;
            m_Value = i;
        }
        else if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long l))
        {
            m_Type = SyntaxType.LongLiteral;
            m_Value = l;
        }
        else
        {
            throw new FormatException("Syntax Error: illegal number " + text);
        }
    }

    private void ReadIdentifierOrKeyword()
    {
        int start = m_Position;
        while (true)
        {
            char c = Current;
            if (c == '_' || char.IsLetter(c) || char.IsDigit(c)) m_Position++;
            else break;
        }
        // The whole word is read before the lookup, so newItem is an identifier and not the
        // keyword new.
        string word = m_Text.Substring(start, m_Position - start);
        if (SyntaxDefinition.TryGetKeywordSyntaxType(word, out var keyword))
        {
            m_Type = keyword;
            m_Value = keyword switch
            {
                SyntaxType.TrueKeyword => true,
                SyntaxType.FalseKeyword => false,
                _ => null,
            };
            return;
        }
        m_Type = SyntaxType.IdentifierToken;
    }
}
