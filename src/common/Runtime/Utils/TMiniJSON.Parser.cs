using System;
using System.Collections.Generic;
using System.Globalization;

namespace QEL;

public static partial class TMiniJSON
{
    /// <summary>
    /// The reader. It walks the input text by index; texts without escapes are cut straight from
    /// the input, numbers are read in place, and the items of each container are gathered on
    /// reused scratch stacks and copied once into a container of the exact size, so parsing
    /// allocates only the values it returns. One reader per thread is kept and reused.
    /// </summary>
    public sealed partial class Parser : IDisposable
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
    }
}
