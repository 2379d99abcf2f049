using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.InteropServices;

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
            private const int MaxCachedKeyLength = 32;
            private const int MaxCachedKeys = 2048;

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

            // Scratch stacks: a container's items are gathered here and copied once into a container
            // of the exact size, so parsing leaves no garbage from growing lists and dictionaries.
            [ThreadStatic]
            private static List<object?>? tValues;

            [ThreadStatic]
            private static List<KeyValuePair<string, object?>>? tPairs;

            // Object keys repeat across records; equal keys share one immutable string.
            [ThreadStatic]
            private static Dictionary<string, string>? tKeys;

            private static readonly object[] sSmallIntegers = MakeSmallIntegers();

            private string? json;
            private readonly string mText;
            private int mPosition;
            private readonly int mLength;
            private int mDepth;
            private bool mTooDeep;
            private readonly List<object?> mValues;
            private readonly List<KeyValuePair<string, object?>> mPairs;
            private readonly Dictionary<string, string> mKeys;
            private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> mKeyLookup;

            private Parser(string jsonString)
            {
                json = jsonString;
                mText = jsonString;
                mLength = jsonString.Length;
                mValues = tValues ??= new List<object?>(256);
                mPairs = tPairs ??= new List<KeyValuePair<string, object?>>(64);
                mKeys = tKeys ??= new Dictionary<string, string>();
                mKeyLookup = mKeys.GetAlternateLookup<ReadOnlySpan<char>>();
            }

            public static bool IsWordBreak(char c)
            {
                switch (c)
                {
                    case '{':
                    case '}':
                    case '[':
                    case ']':
                    case ',':
                    case ':':
                    case '"':
                        return true;
                    default:
                        return char.IsWhiteSpace(c);
                }
            }

            public static object? Parse(string jsonString)
            {
                using (Parser instance = new Parser(jsonString))
                {
                    object? value = instance.ParseValue();
                    return instance.mTooDeep ? null : value;
                }
            }

            public void Dispose() => json = null;

            private string Json => json ?? throw new ObjectDisposedException(nameof(Parser));

            private int Peek() => mPosition < mLength ? mText[mPosition] : -1;

            private int Read() => mPosition < mLength ? mText[mPosition++] : -1;

            private char PeekChar => ToChar(Peek());

            private char NextChar => ToChar(Read());

            private static char ToChar(int c)
            {
                if (c < 0)
                    throw EndOfText();
                return (char)c;
            }

            private Dictionary<string, object?>? ParseObject()
            {
                if (!Enter())
                    return null;
                List<KeyValuePair<string, object?>> pairs = mPairs;
                int start = pairs.Count;
                try
                {
                    Read();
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
                                int count = pairs.Count - start;
                                Dictionary<string, object?> table = new Dictionary<string, object?>(count);
                                for (int i = start; i < pairs.Count; i++)
                                    table[pairs[i].Key] = pairs[i].Value;
                                return table;
                            default:
                                string name = ParseString(true);
                                if (NextToken() != TOKEN.COLON)
                                    return null;
                                Read();
                                object? value = ParseByToken(NextToken());
                                if (mTooDeep)
                                    return null;
                                pairs.Add(new KeyValuePair<string, object?>(name, value));
                                break;
                        }
                    }
                }
                finally
                {
                    pairs.RemoveRange(start, pairs.Count - start);
                    mDepth--;
                }
            }

            private List<object?>? ParseArray()
            {
                if (!Enter())
                    return null;
                List<object?> values = mValues;
                int start = values.Count;
                try
                {
                    Read();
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
                                int count = values.Count - start;
                                List<object?> array = new List<object?>(count);
                                array.AddRange(CollectionsMarshal.AsSpan(values).Slice(start, count));
                                return array;
                            default:
                                object? value = ParseByToken(token);
                                if (mTooDeep)
                                    return null;
                                values.Add(value);
                                break;
                        }
                    }
                }
                finally
                {
                    values.RemoveRange(start, values.Count - start);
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
                        return ParseString(false);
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

            private string ParseString(bool isKey)
            {
                string text = mText;
                Read();

                // Most texts hold no escape: take them straight from the input.
                int found = text.AsSpan(mPosition).IndexOfAny('"', '\\');
                if (found >= 0 && text[mPosition + found] == '"')
                {
                    ReadOnlySpan<char> plain = text.AsSpan(mPosition, found);
                    mPosition += found + 1;
                    return isKey ? KeyText(plain) : plain.ToString();
                }

                TStringBuilder s = TStringBuilderCache.Acquire(1024);
                try
                {
                    while (true)
                    {
                        int stop = text.AsSpan(mPosition).IndexOfAny('"', '\\');
                        if (stop < 0)
                        {
                            // No closing quote: the text is what remains.
                            s.Append(text.AsSpan(mPosition));
                            mPosition = mLength;
                            break;
                        }
                        s.Append(text.AsSpan(mPosition, stop));
                        mPosition += stop;
                        char c = NextChar;
                        if (c == '"')
                            break;
                        if (Peek() == -1)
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
                    return isKey ? KeyText(s.AsSpan()) : s.ToString();
                }
                finally
                {
                    TStringBuilderCache.Release(s, true);
                }
            }

            private string KeyText(ReadOnlySpan<char> key)
            {
                if (key.Length > MaxCachedKeyLength)
                    return key.ToString();
                Dictionary<string, string> keys = mKeys;
                if (mKeyLookup.TryGetValue(key, out string? shared))
                    return shared;
                if (keys.Count >= MaxCachedKeys)
                    keys.Clear();
                string text = key.ToString();
                keys[text] = text;
                return text;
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
                    return parsedInt >= 0 && parsedInt < sSmallIntegers.Length ? sSmallIntegers[parsedInt] : parsedInt;
                }
                if (TryParseShortDecimal(number, out double quick))
                    return quick;
                double.TryParse(number, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture,
                    out double parsedDouble);
                return parsedDouble;
            }

            // Plain decimals of at most 15 digits: the digits and the power of ten are both exact
            // doubles, so one division gives the correctly rounded value, as the full parser would.
            private static bool TryParseShortDecimal(ReadOnlySpan<char> text, out double value)
            {
                value = 0;
                int i = 0;
                bool negative = text.Length > 0 && text[0] == '-';
                if (negative)
                    i = 1;
                long mantissa = 0;
                int digits = 0;
                int fraction = -1;
                for (; i < text.Length; i++)
                {
                    char c = text[i];
                    if (c == '.')
                    {
                        if (fraction >= 0)
                            return false;
                        fraction = 0;
                        continue;
                    }
                    if (c < '0' || c > '9' || ++digits > 15)
                        return false;
                    mantissa = mantissa * 10 + (c - '0');
                    if (fraction >= 0)
                        fraction++;
                }
                if (digits == 0 || fraction < 0)
                    return false;
                value = mantissa / sPowersOfTen[fraction];
                if (negative)
                    value = -value;
                return true;
            }

            private static readonly double[] sPowersOfTen =
            {
                1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
            };

            // A word ends at white space, a structural character or the end of the text.
            private ReadOnlySpan<char> NextWordSpan()
            {
                string text = mText;
                int start = mPosition;
                while (true)
                {
                    if (mPosition >= mLength)
                        throw EndOfText();
                    if (IsWordBreak(text[mPosition]))
                        break;
                    mPosition++;
                    if (mPosition >= mLength)
                        break;
                }
                return text.AsSpan(start, mPosition - start);
            }

            // Peeking at the very end raises, as every read past the text does.
            private void EatWhitespace()
            {
                string text = mText;
                while (true)
                {
                    if (mPosition >= mLength)
                        throw EndOfText();
                    char c = text[mPosition];
                    if (c != ' ' && c != '\n' && c != '\r' && c != '\t' && !char.IsWhiteSpace(c))
                        return;
                    mPosition++;
                    if (mPosition >= mLength)
                        return;
                }
            }

            private static OverflowException EndOfText() => new OverflowException("Unexpected end of JSON text.");

            private TOKEN NextToken()
            {
                EatWhitespace();
                if (mPosition >= mLength)
                    return TOKEN.NONE;
                switch (mText[mPosition])
                {
                    case '{':
                        return TOKEN.CURLY_OPEN;
                    case '}':
                        mPosition++;
                        return TOKEN.CURLY_CLOSE;
                    case '[':
                        return TOKEN.SQUARED_OPEN;
                    case ']':
                        mPosition++;
                        return TOKEN.SQUARED_CLOSE;
                    case ',':
                        mPosition++;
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

            private static object[] MakeSmallIntegers()
            {
                object[] boxes = new object[256];
                for (int i = 0; i < boxes.Length; i++)
                    boxes[i] = (long)i;
                return boxes;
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
    }
}
