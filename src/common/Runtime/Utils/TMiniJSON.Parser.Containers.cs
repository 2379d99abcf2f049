/*
 * Reads JSON objects and arrays leniently into dictionaries and lists. ParseObject and ParseArray
 * collect their items on stacks shared by the nesting levels: each notes the count at its start,
 * pushes above it, copies that section out when the closing bracket comes, and puts the count
 * back. Enter counts the depth; once it refuses a level it sets mTooDeep, and the open levels stop
 * and return null.
 */
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace QEL;

public static partial class TMiniJSON
{
    public sealed partial class Parser
    {
        /// <summary>
        /// Gives null, dropping the pairs read so far, when the text ends before the closing brace,
        /// an unknown word stands in place of a key, or no colon follows the key.
        /// </summary>
        private Dictionary<string, object?>? ParseObject()
        {
            // Enter leaves mDepth alone when it refuses, so this exit must not decrement it.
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
                // In {5a":1} the digit was not consumed above, so it stands in for the quote and
                // the key is a.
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
                // Null is also a legal value, so the flag, not the result, tells that the depth
                // limit was hit.
                if (mTooDeep)
                    break;
                PushPair(name, value);
            }
            // Reached on success and failure alike, so the enclosing object finds its own pairs on
            // top again.
            mPairCount = start;
            mDepth--;
            return result;
        }

        /// <summary>
        /// For an outermost [1,[2,3]] the inner call starts at count 1, pushes 2 and 3, copies two
        /// items and puts the count back to 1; the outer call then pushes the inner list and copies
        /// two items from 0.
        /// </summary>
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
                        // A break would only leave the switch, hence the goto.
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
                        // Consumed so the walk moves on, and stored as null: [1 } 2] gives 1,
                        // null, 2.
                        mPosition++;
                        value = null;
                        break;
                    default:
                        TOKEN word = ReadWord();
                        // An unknown word abandons the whole array: [1, foo] yields null, not a
                        // shorter list.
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
            // Growth by doubling relies on the buffer never having length zero.
            if (mValueCount == mValues.Length)
                Array.Resize(ref mValues, mValues.Length * 2);
            mValues[mValueCount++] = value;
            // Popping only lowers the count and leaves the references in their slots, so this
            // records how far the buffer has been filled.
            if (mValueCount > mValueHigh)
                mValueHigh = mValueCount;
        }

        private void PushPair(string key, object? value)
        {
            // Both arrays grow together, so testing the length of one covers the other.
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
            // Assigning through the indexer lets a repeated key keep its last value: {"a":1,"a":2}
            // gives 2.
            for (int i = start; i < mPairCount; i++)
                table[keys[i]] = values[i];
            return table;
        }

        private List<object?> MakeArray(int start)
        {
            int count = mValueCount - start;
            var list = new List<object?>(count);
            // The size is set first so that the span covers all the slots; the list must not be
            // resized while the span is in use.
            CollectionsMarshal.SetCount(list, count);
            mValues.AsSpan(start, count).CopyTo(CollectionsMarshal.AsSpan(list));
            return list;
        }
    }
}
