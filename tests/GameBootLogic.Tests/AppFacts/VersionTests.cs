/*
 * Pins how QEL.Version parses, compares, prints and packs version texts. Comparison fills missing
 * parts with zero, and a default value without parts follows the same rule.
 */
using System;
using QEL;

namespace GameBootLogic.Tests;

public class VersionTests
{
    /// <summary>
    /// Parts compare as numbers, not as text: 1.10 is above 1.9 because 10 is above 9.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.1", "1.2", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("01.2", "1.2", 0)]
    [InlineData(" 1.2", "1.2", 0)]
    [InlineData("+1.2", "1.2", 0)]
    [InlineData("-1.0", "0", -1)]
    [InlineData("1.4.2.67", "1.4.2.68", -1)]
    public void Versions_compare_part_by_part_with_missing_parts_as_zero(string a, string b, int expected) =>
        Assert.Equal(expected, QEL.Version.Compare(new QEL.Version(a), new QEL.Version(b)));

    [Theory]
    [InlineData("1..2")]
    [InlineData("1.2.")]
    [InlineData("1.a")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999")]
    public void Malformed_texts_are_refused(string? text)
    {
        // Assert.Throws wants this exact type, so 99999999999, too large for an int, must not
        // surface as an OverflowException.
        var e = Assert.Throws<FormatException>(() => new QEL.Version(text));
        Assert.Equal("Illegal version string.", e.Message);
    }

    [Fact]
    public void A_default_value_has_no_parts()
    {
        QEL.Version none = default;
        Assert.True(none == new QEL.Version("0.0"));
        Assert.True(none < "0.0.1");
        Assert.Equal("", none.ToString());
        Assert.Equal(0, none.GetVersionValue());
    }

    /// <summary>
    /// 1.2.3 packs as 1*10000 + 2*100 + 3 = 10203. Missing parts are not padded, so 2.10 gives 210
    /// and packed values compare only between texts with equally many parts.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("2.10", 210)]
    [InlineData("1.2.3.4", 1020304)]
    [InlineData("5", 5)]
    public void The_packed_value_uses_base_100(string text, int expected) => Assert.Equal(expected, new QEL.Version(text).GetVersionValue());

    [Fact]
    public void Equal_parses_are_equal_but_not_the_same_value()
    {
        var a = new QEL.Version("1.2");
        var b = new QEL.Version("1.2");
        Assert.True(a == b);
        // Equals tells two parses of one text apart, so code that asks for the same version must
        // use ==.
        Assert.False(a.Equals(b));
        Assert.True(a.Equals(a));
    }
}
