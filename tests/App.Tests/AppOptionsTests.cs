/*
 * Checks how AppOptions.Parse reads --pick-file, and that the help and usage texts describe it.
 */
using System;

namespace App.Tests;

public sealed class AppOptionsTests
{
    /// <summary>
    /// The path may be the next argument or follow an equals sign, and may contain spaces; without
    /// the option the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--pick-file", "avatar.png" }, "avatar.png")]
    [InlineData(new[] { "--pick-file=./pictures/me.jpg" }, "./pictures/me.jpg")]
    [InlineData(new[] { "--headless", "--pick-file", "/tmp/a b.png", "--frames", "3" }, "/tmp/a b.png")]
    [InlineData(new string[0], null)]
    public void Pick_file_option_gives_the_pickers_file(string[] args, string? expected)
    {
        Assert.Equal(expected, AppOptions.Parse(args).PickFilePath);
    }

    [Theory]
    [InlineData("--pick-file")]
    [InlineData("--pick-file --headless")]
    [InlineData("--pick-file=")]
    public void Pick_file_without_a_path_is_refused_with_a_message(string commandLine)
    {
        // Splitting "--pick-file --headless" gives two arguments, and the second must not be taken
        // for a path; "--pick-file=" stays one argument with an empty path.
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(commandLine.Split(' ')));
        Assert.Contains("--pick-file", e.Message);
    }

    /// <summary>
    /// The help wraps this sentence, so the line break and its indent are turned into one space
    /// before the search.
    /// </summary>
    [Fact]
    public void Help_says_that_phases_in_one_frame_share_a_picture()
    {
        // Pictures of two phases that begin in one frame are alike byte for byte; the help says why.
        Assert.Contains("phases that begin in the same frame share one picture", AppHelp.Text.Replace("\n                           ", " "));
    }

    [Fact]
    public void Help_and_usage_name_the_pick_file_option()
    {
        Assert.Contains("--pick-file PATH", AppHelp.Text);
        Assert.Contains("e.g. --pick-file", AppHelp.Text);
        Assert.Contains("[--pick-file PATH]", AppOptions.Usage);
    }
}
