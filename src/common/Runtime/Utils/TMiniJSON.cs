using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;

namespace QEL
{
    /// <summary>
    /// A small, lenient JSON reader and writer over dictionaries, lists, texts, numbers and truth
    /// values. Working text is gathered in builders from <see cref="TStringBuilderCache"/>.
    /// </summary>
    public static class TMiniJSON
    {
        /// <summary>Deepest nesting of arrays and objects the reader follows; deeper input reads as none.</summary>
        public const int MaxDepth = 512;

        private static readonly object sTrue = true;
        private static readonly object sFalse = false;

        public static object? Deserialize(string? json)
        {
            if (json == null)
                return null;
            return Parser.Parse(json);
        }

        public static string Serialize(object? obj) => Serializer.Serialize(obj);

        /// <summary>
        /// The text form of a key's value: the empty text for a missing dictionary, key or null value;
        /// a text as it is; numbers in their decimal text; truth values as "true"/"false"; lists and
        /// dictionaries as their JSON text.
        /// </summary>
        public static string SafeGetString(IDictionary<string, object?>? dict, string key)
        {
            if (dict == null || !dict.TryGetValue(key, out object? value) || value == null)
                return string.Empty;
            switch (value)
            {
                case string s:
                    return s;
                case bool b:
                    return b ? "true" : "false";
                case double d:
                    return d.ToString("R", CultureInfo.InvariantCulture);
                case float f:
                    return f.ToString("R", CultureInfo.InvariantCulture);
                case IFormattable formattable when value is not IList && value is not IDictionary:
                    return formattable.ToString(null, CultureInfo.InvariantCulture);
                case IList:
                case IDictionary:
                    return Serialize(value);
                default:
                    return value.ToString() ?? string.Empty;
            }
        }

        /// <summary>The reader: one instance per input text.</summary>
        public sealed class Parser : IDisposable
        {
            private const string WORD_BREAK = "{}[],:\"";

            public enum TOKEN
            {
                NONE = 0,
                CURLY_OPEN = 1,
                CURLY_CLOSE = 2,
                SQUARED_OPEN = 3,
                SQUARED_CLOSE = 4,
                COLON = 5,
                COMMA = 6,
                STRING = 7,
                NUMBER = 8,
                TRUE = 9,
                FALSE = 10,
                NULL = 11,
            }

            private TextCursor? json;
            private int mDepth;
            private bool mTooDeep;

            private Parser(string jsonString)
            {
                json = new TextCursor(jsonString);
            }

            public static bool IsWordBreak(char c) => char.IsWhiteSpace(c) || WORD_BREAK.IndexOf(c) != -1;

            public static object? Parse(string jsonString)
            {
                using (Parser instance = new Parser(jsonString))
                {
                    object? value = instance.ParseValue();
                    return instance.mTooDeep ? null : value;
                }
            }

            public void Dispose() => json = null;

            private TextCursor Json => json ?? throw new ObjectDisposedException(nameof(Parser));

            private char PeekChar => ToChar(Json.Peek());

            private char NextChar => ToChar(Json.Read());

            private static char ToChar(int c)
            {
                if (c < 0)
                    throw new OverflowException("Unexpected end of JSON text.");
                return (char)c;
            }

            private Dictionary<string, object?>? ParseObject()
            {
                if (!Enter())
                    return null;
                try
                {
                    Dictionary<string, object?> table = new Dictionary<string, object?>();
                    Json.Read();
                    while (true)
                    {
                        TOKEN token = NextToken();
                        switch (token)
                        {
                            case TOKEN.NONE:
                                return null;
                            case TOKEN.COMMA:
                                continue;
                            case TOKEN.CURLY_CLOSE:
                                return table;
                            default:
                                string name = ParseString();
                                if (NextToken() != TOKEN.COLON)
                                    return null;
                                Json.Read();
                                object? value = ParseByToken(NextToken());
                                if (mTooDeep)
                                    return null;
                                table[name] = value;
                                break;
                        }
                    }
                }
                finally
                {
                    mDepth--;
                }
            }

            private List<object?>? ParseArray()
            {
                if (!Enter())
                    return null;
                try
                {
                    List<object?> array = new List<object?>();
                    Json.Read();
                    while (true)
                    {
                        TOKEN token = NextToken();
                        switch (token)
                        {
                            case TOKEN.NONE:
                                return null;
                            case TOKEN.COMMA:
                                continue;
                            case TOKEN.SQUARED_CLOSE:
                                return array;
                            default:
                                object? value = ParseByToken(token);
                                if (mTooDeep)
                                    return null;
                                array.Add(value);
                                break;
                        }
                    }
                }
                finally
                {
                    mDepth--;
                }
            }

            private bool Enter()
            {
                if (mDepth >= MaxDepth)
                {
                    mTooDeep = true;
                    return false;
                }
                mDepth++;
                return true;
            }

            private object? ParseValue() => ParseByToken(NextToken());

            private object? ParseByToken(TOKEN token)
            {
                switch (token)
                {
                    case TOKEN.STRING:
                        return ParseString();
                    case TOKEN.NUMBER:
                        return ParseNumber();
                    case TOKEN.CURLY_OPEN:
                        return ParseObject();
                    case TOKEN.SQUARED_OPEN:
                        return ParseArray();
                    case TOKEN.TRUE:
                        return sTrue;
                    case TOKEN.FALSE:
                        return sFalse;
                    default:
                        return null;
                }
            }

            private string ParseString()
            {
                TextCursor cursor = Json;
                cursor.Read();

                // Most texts hold no escape: take them straight from the input.
                int close = cursor.IndexOfQuoteOrBackslash();
                if (close >= 0 && cursor.CharAt(close) == '"')
                {
                    string plain = cursor.Slice(close);
                    cursor.Skip(close - cursor.Position + 1);
                    return plain;
                }

                TStringBuilder s = TStringBuilderCache.Acquire(1024);
                try
                {
                    while (true)
                    {
                        int stop = cursor.IndexOfQuoteOrBackslash();
                        if (stop < 0)
                        {
                            // No closing quote: the text is what remains.
                            s.Append(cursor.Remaining());
                            cursor.Skip(cursor.Length - cursor.Position);
                            break;
                        }
                        s.Append(cursor.Span(stop));
                        cursor.Skip(stop - cursor.Position);
                        char c = NextChar;
                        if (c == '"')
                            break;
                        if (cursor.Peek() == -1)
                            break;
                        c = NextChar;
                        switch (c)
                        {
                            case '"':
                            case '\\':
                            case '/':
                                s.Append(c);
                                break;
                            case 'b':
                                s.Append('\b');
                                break;
                            case 'f':
                                s.Append('\f');
                                break;
                            case 'n':
                                s.Append('\n');
                                break;
                            case 'r':
                                s.Append('\r');
                                break;
                            case 't':
                                s.Append('\t');
                                break;
                            case 'u':
                                char h0 = NextChar, h1 = NextChar, h2 = NextChar, h3 = NextChar;
                                int code = (HexValue(h0) << 12) | (HexValue(h1) << 8) | (HexValue(h2) << 4) | HexValue(h3);
                                s.Append((char)code);
                                break;
                        }
                    }
                    return s.ToString();
                }
                finally
                {
                    TStringBuilderCache.Release(s, true);
                }
            }

            private static int HexValue(char c)
            {
                if (c >= '0' && c <= '9')
                    return c - '0';
                if (c >= 'a' && c <= 'f')
                    return c - 'a' + 10;
                if (c >= 'A' && c <= 'F')
                    return c - 'A' + 10;
                throw new FormatException("Invalid hexadecimal digit in a \\u escape: '" + c + "'.");
            }

            private object ParseNumber()
            {
                ReadOnlySpan<char> number = NextWordSpan();
                if (number.IndexOf('.') == -1)
                {
                    long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsedInt);
                    return parsedInt;
                }
                double.TryParse(number, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture,
                    out double parsedDouble);
                return parsedDouble;
            }

            // A word ends at white space, a structural character or the end of the text.
            private ReadOnlySpan<char> NextWordSpan()
            {
                TextCursor cursor = Json;
                int start = cursor.Position;
                while (!IsWordBreak(PeekChar))
                {
                    cursor.Read();
                    if (cursor.Peek() == -1)
                        break;
                }
                return cursor.SpanFrom(start);
            }

            private void EatWhitespace()
            {
                TextCursor cursor = Json;
                while (char.IsWhiteSpace(PeekChar))
                {
                    cursor.Read();
                    if (cursor.Peek() == -1)
                        break;
                }
            }

            private TOKEN NextToken()
            {
                EatWhitespace();
                TextCursor cursor = Json;
                if (cursor.Peek() == -1)
                    return TOKEN.NONE;
                switch (PeekChar)
                {
                    case '{':
                        return TOKEN.CURLY_OPEN;
                    case '}':
                        cursor.Read();
                        return TOKEN.CURLY_CLOSE;
                    case '[':
                        return TOKEN.SQUARED_OPEN;
                    case ']':
                        cursor.Read();
                        return TOKEN.SQUARED_CLOSE;
                    case ',':
                        cursor.Read();
                        return TOKEN.COMMA;
                    case '"':
                        return TOKEN.STRING;
                    case ':':
                        return TOKEN.COLON;
                    case '0':
                    case '1':
                    case '2':
                    case '3':
                    case '4':
                    case '5':
                    case '6':
                    case '7':
                    case '8':
                    case '9':
                    case '-':
                        return TOKEN.NUMBER;
                }
                ReadOnlySpan<char> word = NextWordSpan();
                if (word.SequenceEqual("false"))
                    return TOKEN.FALSE;
                if (word.SequenceEqual("true"))
                    return TOKEN.TRUE;
                if (word.SequenceEqual("null"))
                    return TOKEN.NULL;
                return TOKEN.NONE;
            }
        }

        /// <summary>The writer: appends one value tree into one cached builder.</summary>
        public struct Serializer
        {
            private TStringBuilder builder;
            private int depth;

            public static string Serialize(object? obj)
            {
                Serializer instance = new Serializer { builder = TStringBuilderCache.Acquire(1024) };
                try
                {
                    instance.SerializeValue(obj);
                    return instance.builder.ToString();
                }
                finally
                {
                    TStringBuilderCache.Release(instance.builder, true);
                }
            }

            private void SerializeValue(object? value)
            {
                switch (value)
                {
                    case null:
                        builder.Append("null");
                        break;
                    case string s:
                        SerializeString(s);
                        break;
                    case bool b:
                        builder.Append(b ? "true" : "false");
                        break;
                    case IList list:
                        SerializeArray(list);
                        break;
                    case IDictionary dict:
                        SerializeObject(dict);
                        break;
                    case char c:
                        builder.Append('"');
                        AppendEscaped(c);
                        builder.Append('"');
                        break;
                    default:
                        SerializeOther(value);
                        break;
                }
            }

            private void SerializeObject(IDictionary obj)
            {
                Enter();
                bool first = true;
                builder.Append('{');
                if (obj is Dictionary<string, object?> typed)
                {
                    foreach (KeyValuePair<string, object?> pair in typed)
                    {
                        if (!first)
                            builder.Append(',');
                        SerializeString(pair.Key);
                        builder.Append(':');
                        SerializeValue(pair.Value);
                        first = false;
                    }
                }
                else
                {
                    IDictionaryEnumerator e = obj.GetEnumerator();
                    while (e.MoveNext())
                    {
                        if (!first)
                            builder.Append(',');
                        SerializeString(e.Key.ToString() ?? string.Empty);
                        builder.Append(':');
                        SerializeValue(e.Value);
                        first = false;
                    }
                }
                builder.Append('}');
                depth--;
            }

            private void SerializeArray(IList array)
            {
                Enter();
                builder.Append('[');
                bool first = true;
                for (int i = 0; i < array.Count; i++)
                {
                    if (!first)
                        builder.Append(',');
                    SerializeValue(array[i]);
                    first = false;
                }
                builder.Append(']');
                depth--;
            }

            // A cyclic or absurdly deep tree would otherwise end the process with a stack overflow.
            private void Enter()
            {
                if (++depth > MaxDepth)
                    throw new ArgumentException("The value is nested deeper than " + MaxDepth + " levels or refers to itself.");
            }

            private void SerializeString(string str)
            {
                builder.Append('"');
                int runStart = 0;
                for (int i = 0; i < str.Length; i++)
                {
                    char c = str[i];
                    if (c >= 32 && c <= 126 && c != '"' && c != '\\')
                        continue;
                    if (i > runStart)
                        builder.Append(str.AsSpan(runStart, i - runStart));
                    AppendEscaped(c);
                    runStart = i + 1;
                }
                if (runStart < str.Length)
                    builder.Append(str.AsSpan(runStart));
                builder.Append('"');
            }

            private void AppendEscaped(char c)
            {
                switch (c)
                {
                    case '"':
                        builder.Append("\\\"");
                        break;
                    case '\\':
                        builder.Append("\\\\");
                        break;
                    case '\b':
                        builder.Append("\\b");
                        break;
                    case '\f':
                        builder.Append("\\f");
                        break;
                    case '\n':
                        builder.Append("\\n");
                        break;
                    case '\r':
                        builder.Append("\\r");
                        break;
                    case '\t':
                        builder.Append("\\t");
                        break;
                    default:
                        if (c >= 32 && c <= 126)
                        {
                            builder.Append(c);
                        }
                        else
                        {
                            builder.Append("\\u");
                            builder.AppendFormatted((int)c, "x4");
                        }
                        break;
                }
            }

            private void SerializeOther(object value)
            {
                switch (value)
                {
                    case float f:
                        builder.AppendFormatted(f, "R");
                        break;
                    case sbyte or byte or short or ushort or int or uint or long or ulong:
                        builder.AppendFormatted((ISpanFormattable)value);
                        break;
                    case double d:
                        builder.AppendFormatted(d, "R");
                        break;
                    case decimal m:
                        builder.AppendFormatted((double)m, "R");
                        break;
                    default:
                        SerializeString(value.ToString() ?? string.Empty);
                        break;
                }
            }
        }

        /// <summary>A forward cursor over the input text; -1 stands for its end.</summary>
        private sealed class TextCursor
        {
            private readonly string mText;
            private int mPosition;

            public TextCursor(string text)
            {
                mText = text;
            }

            public int Position => mPosition;

            public int Length => mText.Length;

            public int Peek() => mPosition < mText.Length ? mText[mPosition] : -1;

            public int Read() => mPosition < mText.Length ? mText[mPosition++] : -1;

            public char CharAt(int index) => mText[index];

            public void Skip(int count) => mPosition += count;

            /// <summary>Absolute index of the next quote or backslash, or -1.</summary>
            public int IndexOfQuoteOrBackslash()
            {
                int found = mText.AsSpan(mPosition).IndexOfAny('"', '\\');
                return found < 0 ? -1 : mPosition + found;
            }

            public string Slice(int end) => mText.Substring(mPosition, end - mPosition);

            public ReadOnlySpan<char> Span(int end) => mText.AsSpan(mPosition, end - mPosition);

            public ReadOnlySpan<char> SpanFrom(int start) => mText.AsSpan(start, mPosition - start);

            public ReadOnlySpan<char> Remaining() => mText.AsSpan(mPosition);
        }
    }
}
