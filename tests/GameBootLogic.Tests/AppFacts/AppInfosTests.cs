/*
 * Checks how the override file is parsed, how it changes the app's debug flag, environment and
 * version, and how it is saved. AppInfos.Init reads the file that WriteTrick puts in place, while
 * the parsing tests give JSON straight to a TrickConfig.
 */
using System.IO;
using QEL;

namespace GameBootLogic.Tests;

public class AppInfosTests : BootFixture
{
    private static void WriteTrick(string text)
    {
        Directory.CreateDirectory(TrickConfig.FolderPath);
        File.WriteAllText(TrickConfig.FilePath, text);
    }

    /// <summary>
    /// Environment names are case-sensitive: "beta" is Beta, but the unknown "Beta" becomes Dev,
    /// and an empty or missing name Gold. Debug accepts true, "true" and 1, but not "yes". A byte
    /// order mark and leading space are tolerated, and broken JSON acts like no file.
    /// </summary>
    [Theory]
    [InlineData(null, false, EnvironmentType.Gold, "1.4.2")]
    [InlineData("{\"env_name\":\"Beta\"}", false, EnvironmentType.Dev, "1.4.2")]
    [InlineData("{\"env_name\":\"beta\"}", false, EnvironmentType.Beta, "1.4.2")]
    [InlineData("{\"env_name\":\"\"}", false, EnvironmentType.Gold, "1.4.2")]
    [InlineData("{\"enable_debug\":\"true\"}", true, EnvironmentType.Gold, "1.4.2")]
    [InlineData("{\"enable_debug\":\"yes\"}", false, EnvironmentType.Gold, "1.4.2")]
    [InlineData("{\"enable_debug\":1,\"client_version\":\"2.0.1\"}", true, EnvironmentType.Gold, "2.0.1")]
    [InlineData("\uFEFF {\"env_name\":\"gold\",\"enable_debug\":true}", true, EnvironmentType.Gold, "1.4.2")]
    [InlineData("{not json", false, EnvironmentType.Gold, "1.4.2")]
    public void The_override_file_settles_debug_environment_and_version(string? file, bool debug, EnvironmentType env, string version)
    {
        if (file != null) WriteTrick(file);
        AppInfos.Init("ignored");
        Assert.Equal(debug, AppInfos.IsDebug);
        Assert.Equal(env, AppInfos.EnvType);
        Assert.Equal(version, AppInfos.Version);
    }

    [Fact]
    public void A_duplicate_key_keeps_the_members_before_it()
    {
        var table = new TrickConfig();
        table.ParseJson("{\"a\":1,\"b\":2,\"a\":3,\"c\":4}");
        // Reading stops at the second "a": the first value 1 and "b" stay, while "c" is never
        // reached and yields the default -1.
        Assert.Equal(1, table.GetInt("a", 0));
        Assert.Equal(2, table.GetInt("b", 0));
        Assert.Equal(-1, table.GetInt("c", -1));
    }

    [Fact]
    public void Saving_the_environment_writes_every_member_back_and_leaves_no_temporary_file()
    {
        WriteTrick("{\"enable_debug\":true,\"client_version\":\"1.2.0\",\"extra\":{\"x\":[1,2]}}");
        AppInfos.Init("");
        AppInfos.SaveTrickConfig("beta");
        // The new env_name goes to the end, and the other members keep their order and nested
        // values.
        Assert.Equal("{\"enable_debug\":true,\"client_version\":\"1.2.0\",\"extra\":{\"x\":[1,2]},\"env_name\":\"beta\"}", File.ReadAllText(TrickConfig.FilePath));
        Assert.Equal(new[] { TrickConfig.FilePath }, Directory.GetFiles(TrickConfig.FolderPath));
    }

    /// <summary>
    /// true reads as 1 or "True", and 2.0 as 2 or "2". The text "x" is no number, so only GetInt
    /// falls back to its default.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"12\"}", 12, "12")]
    [InlineData("{\"v\":true}", 1, "True")]
    [InlineData("{\"v\":2.0}", 2, "2")]
    [InlineData("{\"v\":\"x\"}", -1, "x")]
    public void Getters_convert_or_fall_back_to_their_default(string json, int asInt, string asText)
    {
        var table = new TrickConfig();
        table.ParseJson(json);
        Assert.Equal(asInt, table.GetInt("v", -1));
        Assert.Equal(asText, table.GetString("v", "none"));
        Assert.Equal("none", table.GetString("missing", "none"));
    }
}
