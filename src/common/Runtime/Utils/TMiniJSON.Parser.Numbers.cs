using System;
using System.Globalization;

namespace QEL;

public static partial class TMiniJSON
{
    public sealed partial class Parser
    {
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
}
