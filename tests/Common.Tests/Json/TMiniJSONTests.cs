/*
 * These tests describe the lenient JSON reader and compact writer behind TMiniJSON. Reading gives
 * dictionaries, lists, strings, longs, doubles, booleans or null, and much malformed input ends as
 * null or is passed over instead of raising. Decimals are checked bit for bit against the base
 * library's parser. Writing is checked against literal text and by reading the result back. Table
 * rows are compared through Normalise, which itself uses the writer, so a writer change can affect
 * the reading tests too.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using QEL;

namespace Common.Tests.Json;

public sealed class TMiniJSONTests
{
    [Fact]
    public void ObjectWithNestedArray()
    {
        // IsType demands the exact type, so callers may cast to these two collection types. Whole
        // numbers arrive as long, not int.
        var result = Assert.IsType<Dictionary<string, object?>>(TMiniJSON.Deserialize("{\"a\":1,\"b\":[true,null,\"x\"]}"));
        Assert.Equal(1L, result["a"]);
        var b = Assert.IsType<List<object?>>(result["b"]);
        Assert.Equal(new object?[] { true, null, "x" }, b);
    }

    /// <summary>
    /// Each row pairs an input with the value the reader gives. Extra commas are skipped, an
    /// unknown escape such as \q disappears, and a string without its closing quote keeps what was
    /// read. A whole number too large for a long, such as 99999999999999999999, becomes 0, as does
    /// a lone minus sign. The 40 and 50 character texts check that long runs survive around an
    /// escape and as a key.
    /// </summary>
    public static TheoryData<string, object?> Values => new TheoryData<string, object?>
    {
        { "[1.5,-2]", new List<object?> { 1.5, -2L } },
        { "[1e5, 2E-3, -1e+2]", new List<object?> { 100000.0, 0.002, -100.0 } },
        { "[1.5e3]", new List<object?> { 1500.0 } },
        { "[,1,,2,]", new List<object?> { 1L, 2L } },
        { "   ", null },
        { "[1,2 ", null },
        { "\"a\\qb\"", "ab" },
        { "\"\\u0041\"", "A" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t" },
        { "\"\\ud83d\\ude00\"", "\U0001F600" },
        { "\"abc", "abc" },
        { "[nope]", new List<object?> { } },
        { "{\"a\" 1}", null },
        { "[\"x\", {\"k\": [false]}]", new List<object?> { "x", new Dictionary<string, object?> { ["k"] = new List<object?> { false } } } },
        { "-", 0L },
        { "null", null },
        // A stray colon in an array reads as none and is passed over (it used to loop forever).
        { "[1:2]", new List<object?> { 1L, null, 2L } },
        // A broken object is none, and the array goes on after the token that broke it.
        { "[{\"a\" x}, 3]", new List<object?> { null, null, 3L } },
        { "[123456789012345678, -123456789012345678, 1234567890123456789, 99999999999999999999, 007, -0, 255, 256]",
            new List<object?> { 123456789012345678L, -123456789012345678L, 1234567890123456789L, 0L, 7L, 0L, 255L, 256L } },
        { "\"" + new string('x', 40) + "\\n" + new string('y', 40) + "\"", new string('x', 40) + "\n" + new string('y', 40) },
        { "{\"k\\u0041\":[\"a\\\\\"], \"" + new string('z', 50) + "\":1}",
            new Dictionary<string, object?> { ["kA"] = new List<object?> { "a\\" }, [new string('z', 50)] = 1L } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ReadsTheLenientForm(string json, object? expected)
    {
        object? actual = TMiniJSON.Deserialize(json);
        if (json == "[nope]")
        {
            // An unknown word inside an array makes the whole array none.
            Assert.Null(actual);
            return;
        }
        // Both sides become text plus the outer type name, because the nested collections are
        // separate instances.
        Assert.Equal(Normalise(expected), Normalise(actual));
    }

    /// <summary>
    /// These are edge forms: a missing digit on either side of the point, negative zero, and more
    /// digits than a double can hold. 9007199254740993 lies just above 2^53, where doubles can no
    /// longer represent every whole number, so its rounding must match too.
    /// </summary>
    [Theory]
    [InlineData("0.1")]
    [InlineData("-0.0")]
    [InlineData("1.")]
    [InlineData("-.5")]
    [InlineData("123456789.012345")]
    [InlineData("1234567890.1234567")]
    [InlineData("0.30000000000000004")]
    [InlineData("9007199254740993.5")]
    [InlineData("1.2.3")]
    [InlineData("-.")]
    [InlineData("2.5e-3")]
    [InlineData("1.7976931348623157")]
    public void DecimalsReadAsTheFullParserReadsThem(string number)
    {
        // The result of TryParse is ignored on purpose of the comparison: for 1.2.3 or a bare "-."
        // it fails and leaves 0, and the reader must then give 0 as well.
        double.TryParse(number, System.Globalization.NumberStyles.Float | System.Globalization.NumberStyles.AllowThousands,
            System.Globalization.CultureInfo.InvariantCulture, out double expected);
        var list = (List<object?>)TMiniJSON.Deserialize("[" + number + "]")!;
        double actual = Assert.IsType<double>(list[0]);
        // Comparing bits tells -0.0 from 0.0, which ordinary equality would treat as the same.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(actual));
    }

    [Fact]
    public void ManyRandomDecimalsReadBitForBit()
    {
        // A fixed seed repeats the same inputs, so a failure can be reproduced.
        var random = new Random(12345);
        var texts = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            // Up to 8 whole digits and 9 decimals give at most 17 digits in all.
            int intDigits = random.Next(0, 9);
            int fracDigits = random.Next(0, 10);
            string whole = intDigits == 0 ? "0" : random.NextInt64(1, (long)Math.Pow(10, intDigits)).ToString();
            // Padding restores leading zeros: 7 with three decimals becomes 007, so the value is
            // .007 and not .7. With no decimals the text ends in its point, as in 12.
            string frac = fracDigits == 0 ? "" : random.NextInt64(0, (long)Math.Pow(10, fracDigits)).ToString().PadLeft(fracDigits, '0');
            texts.Add((random.Next(2) == 0 ? "-" : "") + whole + "." + frac);
        }
        // One array holds all the numbers, so each must also end exactly at its comma for the
        // indexes to line up.
        var list = (List<object?>)TMiniJSON.Deserialize("[" + string.Join(",", texts) + "]")!;
        for (int i = 0; i < texts.Count; i++)
        {
            double expected = double.Parse(texts[i], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits((double)list[i]!));
        }
    }

    [Fact]
    public void LastDuplicateKeyWins()
    {
        var d = (Dictionary<string, object?>)TMiniJSON.Deserialize("{\"a\":1,\"a\":2}")!;
        Assert.Equal(2L, Assert.Single(d).Value);
    }

    /// <summary>
    /// Running out of text inside a value raises, while a trailing blank changes the outcome:
    /// "[1,2" raises here, but "[1,2 " reads as null in the table above. Likewise an empty text
    /// raises and a blank one gives null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2")]
    [InlineData("\"\\u00")]
    [InlineData("{\"a\":1")]
    public void EndOfTextInsideAValueRaises(string json)
    {
        Assert.Throws<OverflowException>(() => TMiniJSON.Deserialize(json));
    }

    [Fact]
    public void BadHexEscapeRaisesAFormatError()
    {
        Assert.Throws<FormatException>(() => TMiniJSON.Deserialize("\"\\uzz12\""));
    }

    /// <summary>
    /// 512 levels are read and the 513th turns the whole result into null. The 100000 case shows
    /// that the limit stops the descent before the call stack runs out, which would end the
    /// process.
    /// </summary>
    [Theory]
    [InlineData(512, false)]
    [InlineData(513, true)]
    [InlineData(100000, true)]
    public void DeepNestingAnswersNoneInsteadOfOverflowing(int depth, bool none)
    {
        string json = new string('[', depth) + new string(']', depth);
        object? result = TMiniJSON.Deserialize(json);
        Assert.Equal(none, result == null);

        // Objects are nested around a 1, so the same limit is shown to hold for both kinds of
        // container.
        string objects = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        Assert.Equal(none, TMiniJSON.Deserialize(objects) == null);
    }

    public static TheoryData<object?, string> Written => new TheoryData<object?, string>
    {
        { new Dictionary<string, object?> { ["k"] = "é\n" }, "{\"k\":\"\\u00e9\\n\"}" },
        { 7, "7" },
        { true, "true" },
        { null, "null" },
        { 'q', "\"q\"" },
        { 1.5f, "1.5" },
        { 0.1, "0.1" },
        { 2.5m, "2.5" },
        { (byte)200, "200" },
        { ulong.MaxValue, "18446744073709551615" },
        { new List<object?> { 1, "a/b", null, new[] { 2, 3 } }, "[1,\"a/b\",null,[2,3]]" },
        { "\"\\\b\f\r\t\u0001\u007f", "\"\\\"\\\\\\b\\f\\r\\t\\u0001\\u007f\"" },
        { new Uri("http://x/"), "\"http://x/\"" },
        { "\U0001F600", "\"\\ud83d\\ude00\"" },
        { new Dictionary<int, bool> { [3] = false }, "{\"3\":false}" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void WritesCompactJson(object? value, string expected)
    {
        Assert.Equal(expected, TMiniJSON.Serialize(value));
    }

    [Theory]
    [InlineData(0.000001)]
    [InlineData(1e-300)]
    [InlineData(1.5e300)]
    [InlineData(-2.5e-7)]
    [InlineData(123456789012345680000.0)]
    [InlineData(double.Epsilon)]
    public void Doubles_read_back_as_written(double value)
    {
        var list = (List<object?>)TMiniJSON.Deserialize(TMiniJSON.Serialize(new List<object?> { value }))!;
        // Convert accepts a long or a double, so only the value matters, not which of the two the
        // reader chose.
        Assert.Equal(value, Convert.ToDouble(list[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(0.000001f)]
    [InlineData(-2.5e-7f)]
    [InlineData(3.4e38f)]
    [InlineData(1.0e20f)]
    public void Floats_read_back_as_the_same_float(float value)
    {
        var list = (List<object?>)TMiniJSON.Deserialize(TMiniJSON.Serialize(new List<object?> { value }))!;
        // The text is read as a double, and narrowing that double must land on the same float that
        // was written.
        Assert.Equal(value, (float)Convert.ToDouble(list[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// JSON has no notation for infinity or NaN, so writing them would give text other readers
    /// reject.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.NaN)]
    public void Numbers_json_cannot_hold_are_refused(double value)
    {
        Assert.Throws<ArgumentException>(() => TMiniJSON.Serialize(new Dictionary<string, object?> { ["x"] = value }));
        Assert.Throws<ArgumentException>(() => TMiniJSON.Serialize((float)value));
        // A plain call after the two refusals must not carry over any half-written text from them.
        Assert.Equal("[]", TMiniJSON.Serialize(new List<object?>()));
    }

    [Fact]
    public void CyclicValueIsRefusedInsteadOfOverflowing()
    {
        var list = new List<object?>();
        // The list contains itself, so following its items would never end. A stack overflow
        // cannot be caught in .NET, hence the demand for an ordinary exception.
        list.Add(list);
        Assert.Throws<ArgumentException>(() => TMiniJSON.Serialize(list));
        // The builder went back to the cache; the next call works.
        Assert.Equal("[]", TMiniJSON.Serialize(new List<object?>()));
    }

    [Fact]
    public void RoundTripKeepsTextsAndNumbers()
    {
        // The text is already in the writer's own form, with lowercase escapes and no blanks, so
        // it can be compared directly. The number n is long.MinValue.
        string json = "{\"name\":\"\\u4f60\\u597d \\\"q\\\"\",\"n\":-9223372036854775808,\"d\":0.30000000000000004,\"l\":[{},[]]}";
        object? parsed = TMiniJSON.Deserialize(json);
        Assert.Equal(json, TMiniJSON.Serialize(parsed));
    }

    [Fact]
    public void SafeGetStringGivesTextForms()
    {
        // Containers come back as JSON text, while a null value, a missing key and an absent
        // dictionary all give an empty string.
        var d = (Dictionary<string, object?>)TMiniJSON.Deserialize("{\"s\":\"x\",\"i\":12,\"f\":2.5,\"b\":true,\"z\":null,\"l\":[1]}")!;
        Assert.Equal("x", TMiniJSON.SafeGetString(d, "s"));
        Assert.Equal("12", TMiniJSON.SafeGetString(d, "i"));
        Assert.Equal("2.5", TMiniJSON.SafeGetString(d, "f"));
        Assert.Equal("true", TMiniJSON.SafeGetString(d, "b"));
        Assert.Equal("", TMiniJSON.SafeGetString(d, "z"));
        Assert.Equal("[1]", TMiniJSON.SafeGetString(d, "l"));
        Assert.Equal("", TMiniJSON.SafeGetString(d, "missing"));
        Assert.Equal("", TMiniJSON.SafeGetString(null, "s"));
    }

    [Fact]
    public void KeysAndValuesAreIndependentTexts()
    {
        string json = "{\"key\":\"value\"}";
        var d = (Dictionary<string, object?>)TMiniJSON.Deserialize(json)!;
        // A second parse in between would show up in the first result if its strings shared
        // storage with the reader.
        TMiniJSON.Deserialize("{\"other\":\"thing\"}");
        Assert.Equal("value", d["key"]);
    }

    /// <summary>
    /// Only the outermost type is named, so 1 and 1L differ at the top but look alike inside a
    /// list.
    /// </summary>
    private static string Normalise(object? value) => TMiniJSON.Serialize(value) + ":" + value?.GetType().Name;
}
