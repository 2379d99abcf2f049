using System;
using System.Collections.Generic;
using System.IO;
using EngineObfuscator;
using Plimo;

namespace HotCode.Tests.Obfuscator;

[Collection("Name map")]
public class ObfuscatorAnalyzerTests
{
    /// <summary>
    /// Mixes the cases the parser must accept: three kinds of line ending, blank lines, a method
    /// with a parameter list, a generic method, a type whose name does not change, a type without a
    /// namespace, and a line without an arrow. Indented lines are members of the type line above
    /// them.
    /// </summary>
    private const string Map =
        "Game.Hero -> Game.QWERTYUIO1\r\n" +
        "    int health -> ZXCVBNMAS2\n" +
        "    string Title -> PLMOKNIJB3\r" +
        "\n   \n" +
        "    int Heal(int) -> HBGTYRFVC4\n" +
        "    List<int> Bag<T> -> LKJHGFDSA5\n" +
        "Game.Util -> Game.Util\n" +
        ".Other -> .ABCDEFGHI6\n" +
        "a line without an arrow\n";

    public ObfuscatorAnalyzerTests()
    {
        ObfuscatorAnalyzer.ReadMappingDict(Map);
    }

    [Fact]
    public void Type_and_member_names_translate_to_the_running_ones()
    {
        Assert.Equal("Game.QWERTYUIO1", ObfuscatorAnalyzer.ParseTypeName("Game.Hero"));
        // The empty namespace leaves no leading dot in either name, and it adds no entry to
        // namespaceList below.
        Assert.Equal("ABCDEFGHI6", ObfuscatorAnalyzer.ParseTypeName("Other"));
        Assert.Equal("Game.Unknown", ObfuscatorAnalyzer.ParseTypeName("Game.Unknown"));
        Assert.Equal("ZXCVBNMAS2", ObfuscatorAnalyzer.ParseMemberName(typeof(Game.QWERTYUIO1), "health"));
        // Members are looked up by the bare name: the parameter list of Heal(int) and the type
        // parameter of Bag<T> are cut off when the map is read. The type passed in is the running
        // one, the name is the source one.
        Assert.Equal("HBGTYRFVC4", ObfuscatorAnalyzer.ParseMemberName(typeof(Game.QWERTYUIO1), "Heal"));
        Assert.Equal("LKJHGFDSA5", ObfuscatorAnalyzer.ParseMemberName(typeof(Game.QWERTYUIO1), "Bag"));
        Assert.Equal("mana", ObfuscatorAnalyzer.ParseMemberName(typeof(Game.QWERTYUIO1), "mana"));
        Assert.Equal(new[] { "Game" }, ObfuscatorAnalyzer.namespaceList);
        Assert.True(ObfuscatorAnalyzer.hasMapping);
    }

    [Fact]
    public void A_type_line_with_the_same_last_part_adds_only_its_empty_member_table()
    {
        Assert.Empty(ObfuscatorAnalyzer.old_new_Dic["Game.Util"]);
        Assert.False(ObfuscatorAnalyzer.new_old_Dic.ContainsKey("Util"));
        // Map has seven lines with an arrow. Game.Util keeps its name and is not counted, which
        // leaves 6.
        Assert.Equal("end init mapping dict, 共 6 条数据", ObfuscatorAnalyzer.ReadMappingDict(Map));
    }

    /// <summary>
    /// Tokens end at characters such as dots and spaces, so both names in the first row are
    /// replaced separately. A letter or digit attached to a known name makes the token eleven long
    /// and leaves it unchanged; nine characters are too few, and ten without an entry stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("at Game.QWERTYUIO1.HBGTYRFVC4 (int)", "at Game.Hero.Heal (int)")]
    [InlineData("QWERTYUIO1 QWERTYUIO1", "Hero Hero")]
    [InlineData("1QWERTYUIO1 QWERTYUIO11", "1QWERTYUIO1 QWERTYUIO11")]
    [InlineData("xQWERTYUIO1 QWERTYUIO1x", "xQWERTYUIO1 QWERTYUIO1x")]
    [InlineData("QWERTYUIO", "QWERTYUIO")]
    [InlineData("UNKNOWNTOK", "UNKNOWNTOK")]
    public void Stack_trace_tokens_of_exactly_ten_characters_turn_back_into_source_names(string text, string expected)
    {
        Assert.Equal(expected, ObfuscatorAnalyzer.AnalyzeStr(text));
    }

    /// <summary>
    /// The first map has a member with no type to belong to. In the second, "health" stands alone,
    /// without the kind that must precede it.
    /// </summary>
    [Theory]
    [InlineData("  int health -> X\nGame.Hero -> Game.QWERTYUIO1\n", "a member line before any type line")]
    [InlineData("Game.Hero -> Game.QWERTYUIO1\n  health -> X\n", "a member line needs its kind and its name")]
    public void Malformed_maps_fail_with_a_message_that_names_the_line(string map, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ObfuscatorAnalyzer.ReadMappingDict(map));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void InitMapping_reports_a_missing_file_and_rereads_an_existing_one()
    {
        string folder = Path.Combine(Path.GetTempPath(), "namemap-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, ObfuscatorAnalyzer.MapFile);
        try
        {
            // The folder does not exist yet. The failure comes back as text, not as an exception,
            // and the names read earlier stay in force, as the next assertion shows.
            string missing = ObfuscatorAnalyzer.InitMapping(folder);
            Assert.StartsWith("No Mapping File:" + path, missing);
            Assert.Equal("Game.QWERTYUIO1", ObfuscatorAnalyzer.ParseTypeName("Game.Hero"));

            Directory.CreateDirectory(folder);
            File.WriteAllText(path, "Game.Hero -> Game.QWERTYUIO1\n");
            Assert.Equal("Init mapping success", ObfuscatorAnalyzer.InitMapping(folder));
            // The same path with new content must be read again, and the new map replaces the old
            // one instead of adding to it: Game.Hero no longer translates.
            File.WriteAllText(path, "Game.Villain -> Game.QWERTYUIO1\n");
            Assert.Equal("Init mapping success", ObfuscatorAnalyzer.InitMapping(folder));
            Assert.Equal("Game.Hero", ObfuscatorAnalyzer.ParseTypeName("Game.Hero"));
            Assert.Equal("Game.QWERTYUIO1", ObfuscatorAnalyzer.ParseTypeName("Game.Villain"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnalyzeContent_writes_the_translated_lines_and_opens_only_that_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "analyzed-" + Guid.NewGuid().ToString("N") + ".txt");
        var opened = new List<string>();
        var original = ObfuscatorAnalyzer.FileOpener;
        // Replaces the static opener with one that notes the path, so the test launches no
        // program. It is restored in the finally block.
        ObfuscatorAnalyzer.FileOpener = opened.Add;
        try
        {
            File.WriteAllText(path, "old content that is replaced");
            // The second line looks like a shell command but is plain content: it must reach the
            // file unchanged and must not reach the opener.
            ObfuscatorAnalyzer.AnalyzeContent(new[] { "at QWERTYUIO1", "; rm -rf / && open http://x" }, path);
            Assert.Equal(new[] { "at Hero", "; rm -rf / && open http://x" }, File.ReadAllLines(path));
            Assert.Equal(new[] { path }, opened);
        }
        finally
        {
            ObfuscatorAnalyzer.FileOpener = original;
            File.Delete(path);
        }
    }

    [Fact]
    public void The_mapping_reflector_lets_requests_use_source_names()
    {
        // The reflector is shared by the whole process, so the previous one is kept and put back.
        var original = Reflector.Instance;
        try
        {
            Context.RegisterReflector(new ObfuscatorReflector());
            var context = new Context("mapped").WithReference(typeof(Game.QWERTYUIO1).Assembly);
            Assert.Equal("Game.QWERTYUIO1", QEL.Plimo.EvaluationService.Answer(context, "h = new Game.Hero()"));
            Assert.Equal("10", QEL.Plimo.EvaluationService.Answer(context, "h.health"));
            Assert.Equal("\"knight\"", QEL.Plimo.EvaluationService.Answer(context, "h.Title"));
            // The result is 10 + 5. The variable h lives on in the context between requests, so
            // the assignment below is still seen by the last one.
            Assert.Equal("15", QEL.Plimo.EvaluationService.Answer(context, "h.Heal(5)"));
            Assert.Equal("3", QEL.Plimo.EvaluationService.Answer(context, "h.health = 3"));
            Assert.Equal("3", QEL.Plimo.EvaluationService.Answer(context, "h.health"));
        }
        finally
        {
            Reflector.Instance = original;
        }
    }
}
