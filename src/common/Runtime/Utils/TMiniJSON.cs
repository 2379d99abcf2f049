using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.InteropServices;

namespace QEL
{
    /// <summary>
    /// A small, lenient JSON reader and writer over dictionaries, lists, texts, numbers and truth
    /// values. The writer appends into one builder from <see cref="TStringBuilderCache"/>; the reader
    /// decodes escaped texts in its own reused buffer.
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

        /// <summary>
        /// The reader. It walks the input text by index; texts without escapes are cut straight from
        /// the input, numbers are read in place, and the items of each container are gathered on
        /// reused scratch stacks and copied once into a container of the exact size, so parsing
        /// allocates only the values it returns. One reader per thread is kept and reused.
        /// </summary>
        public sealed class Parser : IDisposable
        {
            private const string WORD_BREAK = "{}[],:\"";
            private const int MaxCachedKeyLength = 32;
            private const int KeySlots = 1024;
            private const int MaxKeptScratch = 1 << 16;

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

            [ThreadStatic]
            private static Parser? tReader;

            private static readonly object[] sSmallIntegers = MakeSmallIntegers();
            private static readonly bool[] sAsciiWordBreak = MakeAsciiWordBreaks();
            private static readonly string[] sAsciiTexts = MakeAsciiTexts();

            // The text being read; none once the reader is disposed.
            private string? json;
            private string mText = string.Empty;
            private int mPosition;
            private int mDepth;
            private bool mTooDeep;

            // Scratch stacks shared by the nested containers of one parse.
            private object?[] mValues = new object?[256];
            private int mValueCount;
            private int mValueHigh;
            private string[] mPairKeys = new string[64];
            private object?[] mPairValues = new object?[64];
            private int mPairCount;
            private int mPairHigh;
            private char[] mChars = new char[1024];

            // Object keys repeat across records; equal keys share one immutable string. A small
            // two-way table by hash: a key that meets a full pair of slots takes the older one.
            private readonly string?[] mKeys = new string?[KeySlots];

            private Parser()
            {
            }

            public static bool IsWordBreak(char c) => c < 128 ? sAsciiWordBreak[c] : char.IsWhiteSpace(c);

            public static object? Parse(string jsonString)
            {
                ArgumentNullException.ThrowIfNull(jsonString);
                // A reader that is already busy on this thread is never reused; a fresh one is made.
                Parser instance = tReader is { json: null } idle ? idle : new Parser();
                tReader = null;
                instance.Open(jsonString);
                try
                {
                    object? value = instance.ParseValue();
                    return instance.mTooDeep ? null : value;
                }
                finally
                {
                    instance.Dispose();
                    tReader = instance;
                }
            }

            /// <summary>Drops the text and every reference the scratch stacks still hold.</summary>
            public void Dispose()
            {
                json = null;
                mText = string.Empty;
                Array.Clear(mValues, 0, mValueHigh);
                Array.Clear(mPairKeys, 0, mPairHigh);
                Array.Clear(mPairValues, 0, mPairHigh);
                mValueCount = mValueHigh = mPairCount = mPairHigh = 0;
                if (mValues.Length > MaxKeptScratch)
                    mValues = new object?[256];
                if (mPairKeys.Length > MaxKeptScratch)
                {
                    mPairKeys = new string[64];
                    mPairValues = new object?[64];
                }
                if (mChars.Length > MaxKeptScratch)
                    mChars = new char[1024];
            }

            private void Open(string text)
            {
                json = text;
                mText = text;
                mPosition = 0;
                mDepth = 0;
                mTooDeep = false;
            }

            private static OverflowException EndOfText() => new OverflowException("Unexpected end of JSON text.");

            // Skips white space and answers the next character, or -1 when the text ends after white
            // space. At the very end, before any white space, the peek itself raises.
            private int SkipToToken()
            {
                string text = mText;
                int position = mPosition;
                if ((uint)position >= (uint)text.Length)
                    throw EndOfText();
                while (true)
                {
                    char c = text[position];
                    if (!IsWhiteSpace(c))
                    {
                        mPosition = position;
                        return c;
                    }
                    position++;
                    if (position >= text.Length)
                    {
                        mPosition = position;
                        return -1;
                    }
                }
            }

            private static bool IsWhiteSpace(char c)
            {
                if (c > ' ')
                    return c >= 128 && char.IsWhiteSpace(c);
                return c == ' ' || (c >= '\t' && c <= '\r') || char.IsWhiteSpace(c);
            }

            // Reads one token and answers its value; a structural token has the value none.
            private object? ParseValue()
            {
                int c = SkipToToken();
                switch (c)
                {
                    case -1:
                        return null;
                    case '"':
                        return ParseString(false);
                    case '{':
                        return ParseObject();
                    case '[':
                        return ParseArray();
                    case '}':
                    case ']':
                    case ',':
                        mPosition++;
                        return null;
                    case ':':
                        return null;
                    case '-':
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
                        return ParseNumber();
                    default:
                        return WordValue(ReadWord());
                }
            }

            // Moves past the token that starts with c, as reading it would; texts, numbers and
            // containers are not read by the token itself.
            private void ConsumeToken(int c)
            {
                switch (c)
                {
                    case ',':
                    case '}':
                    case ']':
                        mPosition++;
                        break;
                    case -1:
                    case '"':
                    case '{':
                    case '[':
                    case ':':
                    case '-':
                        break;
                    default:
                        if (c < '0' || c > '9')
                            ReadWord();
                        break;
                }
            }

            private static object? WordValue(TOKEN word) => word switch
            {
                TOKEN.TRUE => sTrue,
                TOKEN.FALSE => sFalse,
                _ => null,
            };

            private Dictionary<string, object?>? ParseObject()
            {
                if (!Enter())
                    return null;
                mPosition++;
                int start = mPairCount;
                Dictionary<string, object?>? result = null;
                while (true)
                {
                    int c = SkipToToken();
                    if (c == ',')
                    {
                        mPosition++;
                        continue;
                    }
                    if (c == '}')
                    {
                        mPosition++;
                        result = MakeObject(start);
                        break;
                    }
                    if (c == -1)
                        break;
                    // Whatever token stands here is read, then the key follows, its first character
                    // taken as its opening quote.
                    if (c == ']')
                        mPosition++;
                    else if (c != '"' && c != '{' && c != '[' && c != ':' && c != '-' && (c < '0' || c > '9') && ReadWord() == TOKEN.NONE)
                        break;
                    string name = ParseKey();
                    c = SkipToToken();
                    if (c != ':')
                    {
                        // The token read in place of the colon is used up; the caller goes on after it.
                        ConsumeToken(c);
                        break;
                    }
                    mPosition++;
                    object? value = ParseValue();
                    if (mTooDeep)
                        break;
                    PushPair(name, value);
                }
                mPairCount = start;
                mDepth--;
                return result;
            }

            private List<object?>? ParseArray()
            {
                if (!Enter())
                    return null;
                mPosition++;
                int start = mValueCount;
                List<object?>? result = null;
                while (true)
                {
                    int c = SkipToToken();
                    object? value;
                    switch (c)
                    {
                        case ',':
                            mPosition++;
                            continue;
                        case ']':
                            mPosition++;
                            result = MakeArray(start);
                            goto done;
                        case -1:
                            goto done;
                        case ':':
                            // A stray colon reads as none; it is consumed so the walk goes on.
                            mPosition++;
                            value = null;
                            break;
                        case '"':
                            value = ParseString(false);
                            break;
                        case '-':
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
                            value = ParseNumber();
                            break;
                        case '{':
                            value = ParseObject();
                            break;
                        case '[':
                            value = ParseArray();
                            break;
                        case '}':
                            mPosition++;
                            value = null;
                            break;
                        default:
                            TOKEN word = ReadWord();
                            if (word == TOKEN.NONE)
                                goto done;
                            value = WordValue(word);
                            break;
                    }
                    if (mTooDeep)
                        break;
                    PushValue(value);
                }
            done:
                mValueCount = start;
                mDepth--;
                return result;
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

            private void PushValue(object? value)
            {
                if (mValueCount == mValues.Length)
                    Array.Resize(ref mValues, mValues.Length * 2);
                mValues[mValueCount++] = value;
                if (mValueCount > mValueHigh)
                    mValueHigh = mValueCount;
            }

            private void PushPair(string key, object? value)
            {
                if (mPairCount == mPairKeys.Length)
                {
                    Array.Resize(ref mPairKeys, mPairKeys.Length * 2);
                    Array.Resize(ref mPairValues, mPairValues.Length * 2);
                }
                mPairKeys[mPairCount] = key;
                mPairValues[mPairCount] = value;
                mPairCount++;
                if (mPairCount > mPairHigh)
                    mPairHigh = mPairCount;
            }

            private Dictionary<string, object?> MakeObject(int start)
            {
                int count = mPairCount - start;
                var table = new Dictionary<string, object?>(count);
                string[] keys = mPairKeys;
                object?[] values = mPairValues;
                for (int i = start; i < mPairCount; i++)
                    table[keys[i]] = values[i];
                return table;
            }

            private List<object?> MakeArray(int start)
            {
                int count = mValueCount - start;
                var list = new List<object?>(count);
                CollectionsMarshal.SetCount(list, count);
                mValues.AsSpan(start, count).CopyTo(CollectionsMarshal.AsSpan(list));
                return list;
            }

            // Positioned at the opening quote (or whatever character stands in for it).
            private string ParseString(bool isKey)
            {
                string text = mText;
                int start = Math.Min(mPosition + 1, text.Length);
                ReadOnlySpan<char> rest = text.AsSpan(start);

                int stop = IndexOfQuoteOrBackslash(rest);
                if (stop < 0)
                    stop = rest.Length;

                if (stop == rest.Length || rest[stop] == '"')
                {
                    // No escape: the text is the input between the quotes (or up to the end).
                    mPosition = start + stop + (stop < rest.Length ? 1 : 0);
                    ReadOnlySpan<char> plain = rest.Slice(0, stop);
                    if (isKey)
                        return KeyText(plain);
                    return plain.Length == 1 && plain[0] < 128 ? sAsciiTexts[plain[0]] : plain.ToString();
                }

                mPosition = start;
                int length = Unescape(rest.Slice(0, stop));
                ReadOnlySpan<char> decoded = mChars.AsSpan(0, length);
                return isKey ? KeyText(decoded) : decoded.ToString();
            }

            // Decodes a text with escapes into the character scratch, starting with the plain run
            // before the first backslash; leaves the position after the closing quote.
            private int Unescape(ReadOnlySpan<char> head)
            {
                string text = mText;
                int length = 0;
                Append(ref length, head);
                int position = mPosition + head.Length;
                while (true)
                {
                    // position is at a backslash or a quote here.
                    char c = text[position++];
                    if (c == '"')
                        break;
                    if (position >= text.Length)
                        break;
                    c = text[position++];
                    switch (c)
                    {
                        case '"':
                        case '\\':
                        case '/':
                            Append(ref length, c);
                            break;
                        case 'b':
                            Append(ref length, '\b');
                            break;
                        case 'f':
                            Append(ref length, '\f');
                            break;
                        case 'n':
                            Append(ref length, '\n');
                            break;
                        case 'r':
                            Append(ref length, '\r');
                            break;
                        case 't':
                            Append(ref length, '\t');
                            break;
                        case 'u':
                            if (text.Length - position < 4)
                            {
                                mPosition = text.Length;
                                throw EndOfText();
                            }
                            int code = (HexValue(text[position]) << 12) | (HexValue(text[position + 1]) << 8)
                                | (HexValue(text[position + 2]) << 4) | HexValue(text[position + 3]);
                            position += 4;
                            Append(ref length, (char)code);
                            break;
                    }
                    ReadOnlySpan<char> rest = text.AsSpan(position);
                    int stop = IndexOfQuoteOrBackslash(rest);
                    if (stop < 0)
                    {
                        // No closing quote: the text is what remains.
                        Append(ref length, rest);
                        position = text.Length;
                        break;
                    }
                    Append(ref length, rest.Slice(0, stop));
                    position += stop;
                }
                mPosition = position;
                return length;
            }

            // Runs inside texts are mostly short: the first characters are looked at one by one,
            // the rest by the vectorised search.
            private static int IndexOfQuoteOrBackslash(ReadOnlySpan<char> text)
            {
                ReadOnlySpan<char> head = text.Length > 16 ? text.Slice(0, 16) : text;
                for (int i = 0; i < head.Length; i++)
                {
                    char c = head[i];
                    if (c == '"' || c == '\\')
                        return i;
                }
                if (head.Length == text.Length)
                    return -1;
                int found = text.Slice(16).IndexOfAny('"', '\\');
                return found < 0 ? -1 : found + 16;
            }

            private void Append(ref int length, char c)
            {
                if (length == mChars.Length)
                    Array.Resize(ref mChars, mChars.Length * 2);
                mChars[length++] = c;
            }

            private void Append(ref int length, ReadOnlySpan<char> run)
            {
                if (length + run.Length > mChars.Length)
                    Array.Resize(ref mChars, Math.Max(mChars.Length * 2, length + run.Length));
                run.CopyTo(mChars.AsSpan(length));
                length += run.Length;
            }

            private string KeyText(ReadOnlySpan<char> key)
            {
                if (key.Length > MaxCachedKeyLength)
                    return key.ToString();
                uint hash = 2166136261u;
                foreach (char c in key)
                    hash = (hash ^ c) * 16777619u;
                return SharedKey(key, hash);
            }

            // Keys are hashed while they are scanned; escaped, long and unterminated ones take the
            // general text path.
            private string ParseKey()
            {
                string text = mText;
                int start = Math.Min(mPosition + 1, text.Length);
                ReadOnlySpan<char> rest = text.AsSpan(start);
                ReadOnlySpan<char> window = rest.Length > MaxCachedKeyLength ? rest.Slice(0, MaxCachedKeyLength + 1) : rest;
                uint hash = 2166136261u;
                for (int i = 0; i < window.Length; i++)
                {
                    char c = window[i];
                    if (c == '"')
                    {
                        if (i > MaxCachedKeyLength)
                            break;
                        mPosition = start + i + 1;
                        return SharedKey(window.Slice(0, i), hash);
                    }
                    if (c == '\\')
                        break;
                    hash = (hash ^ c) * 16777619u;
                }
                return ParseString(true);
            }

            private string SharedKey(ReadOnlySpan<char> key, uint hash)
            {
                int slot = (int)((hash ^ (hash >> 15)) & (KeySlots - 2));
                string?[] keys = mKeys;
                string? first = keys[slot];
                if (first != null && key.SequenceEqual(first))
                    return first;
                string? second = keys[slot + 1];
                if (second != null && key.SequenceEqual(second))
                    return second;
                string text = key.ToString();
                keys[slot + 1] = first;
                keys[slot] = text;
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

            // Positioned at a minus sign or a digit. Plain integers of up to 18 digits and plain
            // decimals of up to 15 digits are read in place; every other word goes to the full parsers.
            private object ParseNumber()
            {
                string text = mText;
                int position = mPosition;
                bool negative = text[position] == '-';
                if (negative)
                    position++;
                long mantissa = 0;
                int digits = 0;
                int fraction = -1;
                while (position < text.Length)
                {
                    char c = text[position];
                    uint digit = (uint)(c - '0');
                    if (digit <= 9)
                    {
                        if (++digits > 18)
                            return ParseNumberWord();
                        mantissa = mantissa * 10 + digit;
                        if (fraction >= 0)
                            fraction++;
                    }
                    else if (c == '.' && fraction < 0)
                    {
                        fraction = 0;
                    }
                    else if (IsWordBreak(c))
                    {
                        break;
                    }
                    else
                    {
                        return ParseNumberWord();
                    }
                    position++;
                }
                if (digits == 0 || (fraction >= 0 && digits > 15))
                    return ParseNumberWord();
                mPosition = position;
                if (fraction < 0)
                {
                    long integer = negative ? -mantissa : mantissa;
                    return (ulong)integer < (ulong)sSmallIntegers.Length ? sSmallIntegers[integer] : integer;
                }
                // The digits and the power of ten are both exact doubles, so one division gives the
                // correctly rounded value, as the full parser would.
                double value = mantissa / sPowersOfTen[fraction];
                return negative ? -value : value;
            }

            // A number word as the full parsers read it: without a point a 64-bit integer, with one a
            // double; a word that does not parse is 0 of that type.
            private object ParseNumberWord()
            {
                ReadOnlySpan<char> number = NextWordSpan();
                if (number.IndexOf('.') == -1)
                {
                    long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsedInt);
                    return parsedInt >= 0 && parsedInt < sSmallIntegers.Length ? sSmallIntegers[parsedInt] : parsedInt;
                }
                double.TryParse(number, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture,
                    out double parsedDouble);
                return parsedDouble;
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
                if (start >= text.Length)
                    throw EndOfText();
                int position = start;
                do
                {
                    if (IsWordBreak(text[position]))
                        break;
                    position++;
                }
                while (position < text.Length);
                mPosition = position;
                return text.AsSpan(start, position - start);
            }

            private TOKEN ReadWord()
            {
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

            // One-character texts are shared, like the boxes of small integers.
            private static string[] MakeAsciiTexts()
            {
                string[] texts = new string[128];
                for (int c = 0; c < texts.Length; c++)
                    texts[c] = ((char)c).ToString();
                return texts;
            }

            private static bool[] MakeAsciiWordBreaks()
            {
                bool[] breaks = new bool[128];
                for (int c = 0; c < breaks.Length; c++)
                    breaks[c] = char.IsWhiteSpace((char)c) || WORD_BREAK.IndexOf((char)c) >= 0;
                return breaks;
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
