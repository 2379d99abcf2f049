/*
 * Turns a value tree into compact JSON text in one depth-first walk. SerializeValue picks the form
 * by the value's runtime type and hands containers to SerializeArray or SerializeObject, which
 * call it back for each item, so nesting follows the call stack. Texts and object keys go through
 * SerializeString, numbers and remaining types through SerializeOther. All of them append to one
 * builder and share one depth count, which Serialize sets up before the walk starts.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;

namespace QEL;

public static partial class TMiniJSON
{
    /// <summary>The writer: appends one value tree into one cached builder.</summary>
    public struct Serializer
    {
        private TStringBuilder builder;
        /// <summary>
        /// Containers open at this moment: Enter raises it and the container methods lower it when
        /// they finish, so siblings do not add up. [[1],[2]] reaches 2, not 3.
        /// </summary>
        private int depth;

        public static string Serialize(object? obj)
        {
            // The struct stays in this one local, so the calls change its depth in place; a copy
            // would keep a separate count.
            Serializer instance = new Serializer { builder = TStringBuilderCache.Acquire(1024) };
            try
            {
                instance.SerializeValue(obj);
                return instance.builder.ToString();
            }
            finally
            {
                // Runs after the result text is built, and also when the walk throws, so the
                // builder goes back to the cache either way.
                TStringBuilderCache.Release(instance.builder, true);
            }
        }

        private void SerializeValue(object? value)
        {
            // The first match wins: a value that is both a list and a dictionary is written as an
            // array, and a byte array, being an IList, as an array of numbers.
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
            // This exact type is walked without boxing its enumerator or pairs, and its keys are
            // already texts.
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
                    // Keys of other types are written as their ToString text, so the int key 5
                    // becomes "5".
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
            // The count rises before the test, so 512 nested containers pass and the 513th throws.
            // The throw skips the matching decrement, which affects no later call because
            // Serialize starts each time from a new instance at zero.
            if (++depth > MaxDepth)
                throw new ArgumentException("The value is nested deeper than " + MaxDepth + " levels or refers to itself.");
        }

        private void SerializeString(string str)
        {
            builder.Append('"');
            // Start of the pending run of plain characters, copied in one piece when an escape or
            // the end is met. For ab"c the quote at index 2 flushes ab, the run restarts at 3, and
            // the tail c follows after the loop.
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
                    // SerializeString never sends plain characters here, but a single char value
                    // such as 'a' arrives unfiltered.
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
                // Formatted as a float, not widened first: 0.1f gives 0.1 rather than
                // 0.10000000149011612.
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
                    // Going through double drops the trailing zeros a decimal carries: 1.10m gives
                    // 1.1.
                    builder.AppendFormatted((double)m, "R");
                    break;
                default:
                    // Enums land here too, since a boxed enum does not match its integer type;
                    // they are written as quoted names.
                    SerializeString(value.ToString() ?? string.Empty);
                    break;
            }
        }
    }
}
