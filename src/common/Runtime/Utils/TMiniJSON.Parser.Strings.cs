/*
 * Reads JSON string values and object keys. ParseString cuts plain text straight from the input
 * and sends text with escapes through Unescape, which decodes into the reusable buffer mChars.
 * ParseKey is the quick route for keys: it hashes while scanning and asks SharedKey for an
 * existing string, falling back to ParseString for the harder cases. Both routes leave mPosition
 * just after the closing quote, or at the end of the text if there is none.
 */
using System;
using System.Globalization;

namespace QEL;

public static partial class TMiniJSON
{
    public sealed partial class Parser
    {
        // Positioned at the opening quote (or whatever character stands in for it).
        private string ParseString(bool isKey)
        {
            string text = mText;
            // Clamped so that an opening character at the very end gives an empty text instead of
            // an out-of-range slice.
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
                // The table covers the 128 ASCII characters, so a one-character value in that
                // range needs no new string.
                return plain.Length == 1 && plain[0] < 128 ? sAsciiTexts[plain[0]] : plain.ToString();
            }

            // Unescape takes its starting point from mPosition, so this must be set before the
            // call.
            mPosition = start;
            int length = Unescape(rest.Slice(0, stop));
            // A view of the scratch buffer, which the next decode overwrites, so the text is
            // copied into a string before returning.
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
                // A backslash as the last character is dropped, and the text decoded so far is the
                // result.
                if (position >= text.Length)
                    break;
                c = text[position++];
                // There is no default case, so an unknown escape adds nothing: a\qb decodes to ab.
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
                        // Four hex digits make one UTF-16 unit: for 0041, 4 << 4 | 1 is 65, the
                        // letter A. A character outside the basic plane arrives as two escapes,
                        // each appended by its own pass.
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
                // Leaves position on the quote or backslash that ended the run, as the top of the
                // loop expects.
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
            // The search ran on a slice, so its index is shifted back: a quote at 18 is found at 2
            // and returned as 18.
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
            // Doubling alone may not be enough for a long run, so the larger of the two sizes is
            // taken.
            if (length + run.Length > mChars.Length)
                Array.Resize(ref mChars, Math.Max(mChars.Length * 2, length + run.Length));
            run.CopyTo(mChars.AsSpan(length));
            length += run.Length;
        }

        private string KeyText(ReadOnlySpan<char> key)
        {
            if (key.Length > MaxCachedKeyLength)
                return key.ToString();
            // Seed and step must match those in ParseKey. Otherwise a key written with escapes and
            // the same key written plainly would be looked up in different slots and not share one
            // string.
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
            // One character longer than the longest cached key, so that the closing quote of a key
            // of exactly that length is still seen.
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
            // mPosition has not moved, so ParseString starts again from the same opening
            // character.
            return ParseString(true);
        }

        /// <summary>
        /// A small cache with two places per hash. The characters are compared on each lookup, so
        /// keys with colliding hashes can push each other out but are never mixed up.
        /// </summary>
        private string SharedKey(ReadOnlySpan<char> key, uint hash)
        {
            // Subtracting 2 clears the lowest mask bit when KeySlots is a power of two, so slot is
            // even and slot + 1 is its partner: 8 slots give mask 6 and pairs starting at 0, 2, 4
            // and 6.
            int slot = (int)((hash ^ (hash >> 15)) & (KeySlots - 2));
            string?[] keys = mKeys;
            string? first = keys[slot];
            if (first != null && key.SequenceEqual(first))
                return first;
            string? second = keys[slot + 1];
            if (second != null && key.SequenceEqual(second))
                return second;
            string text = key.ToString();
            // The newer key moves to the second place and the older one there is forgotten. A hit
            // in the second place does not reorder the pair.
            keys[slot + 1] = first;
            keys[slot] = text;
            return text;
        }

        /// <summary>
        /// Accepts either letter case, so b and B both give 11; any other character ends the parse
        /// with a FormatException.
        /// </summary>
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
    }
}
