/*
 * Checks line wrapping and the removal of rich text tags as plain functions, with no host running.
 * Wrapping takes its text widths from a measuring function, here RecordingRenderer.Width, so the
 * expected breaks follow from simple arithmetic instead of a real font.
 */
using System.Collections.Generic;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    // Size 10: a Latin character is 5 wide, a CJK character 10.
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "short", 100f, new[] { "short" } },
        new object[] { "one two three", 40f, new[] { "one two", "three" } },
        new object[] { "aaaa   bbbb", 25f, new[] { "aaaa", "bbbb" } },                   // no leading spaces on a wrapped line
        new object[] { "abcdefghij", 25f, new[] { "abcde", "fghij" } },                  // a word wider than the line breaks inside
        new object[] { "提示首次启动", 30f, new[] { "提示首", "次启动" } },                 // CJK breaks between any characters
        new object[] { "下载最新内容。", 60f, new[] { "下载最新内", "容。" } },             // the full stop stays with its character
        new object[] { "Tip 提示", 35f, new[] { "Tip 提", "示" } },
        new object[] { "line one\nline two", 200f, new[] { "line one", "line two" } },
        new object[] { "a\n\nb", 200f, new[] { "a", "", "b" } },
        new object[] { "first\n  indented", 200f, new[] { "first", "  indented" } }, // leading spaces of a paragraph stay
        new object[] { "", 100f, new[] { "" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wraps_to_the_width(string text, float width, string[] expected)
    {
        // "one two three" in 40: "one two" is 35 wide and the whole text 65, so the last word
        // moves down. A line that fills the width exactly still fits, as "abcde" does in 25.
        var lines = TextLayout.Wrap(text, 10, width, RecordingRenderer.Width);
        Assert.Equal(expected, lines);
        // A single character wider than the line cannot be broken, so it alone may stick out.
        foreach (string line in lines)
            Assert.True(RecordingRenderer.Width(line, 10) <= width || line.Length == 1, "line too wide: " + line);
    }

    /// <summary>
    /// Strip drops b, i, size and color tags in either letter case, even with an odd or missing
    /// value, and leaves unknown or unclosed ones as text. LeadingSize looks past white space and
    /// opening tags only: text or a closing tag before the size gives null, and so does a value
    /// that is not a plain ASCII number.
    /// </summary>
    [Theory]
    [InlineData("<i><size=150>Game</size></i>", "Game", 150f)]
    [InlineData("<b>bold</b> and <color=#ff0000>red</color>", "bold and red", null)]
    [InlineData("no tags <here", "no tags <here", null)]
    [InlineData("<B>Loud</B> <SIZE=20>x</Size>", "Loud x", null)]
    [InlineData(" \t<b> <color=#fff>\n<SIZE=1.5>x", " \t \nx", 1.5f)]
    [InlineData("<bold><sizes=3><size>", "<bold><sizes=3>", null)]
    [InlineData("<<b>>a</i=odd>b<color=red", "<>ab<color=red", null)]
    [InlineData("</b><size=20>x", "x", null)]
    [InlineData("<size=15.>x", "x", null)]
    [InlineData("<size=>x", "x", null)]
    [InlineData("x<size=20>y", "xy", null)]
    [InlineData("<size=\u0661\u0665>x", "x", null)]
    public void Rich_text_tags_come_out_of_the_drawn_text(string markup, string drawn, float? size)
    {
        Assert.Equal(drawn, RichText.Strip(markup));
        Assert.Equal(size, RichText.LeadingSize(markup));
    }
}
