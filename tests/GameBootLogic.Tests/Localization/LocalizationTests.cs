/*
 * Covers how the current language is chosen, stored and changed, how texts are looked up and
 * formatted, and how a language table is decoded. Tests put encoded tables into the scripted
 * resources, then call LocalizationMgr.Init or set the language, which loads the table by its
 * path. The chosen code is also kept in PlayerPrefs, so some tests check the value in memory and
 * others the file on disk.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using QEL;
using QEL.Localization;

namespace GameBootLogic.Tests;

public class LocalizationTests : BootFixture
{
    /// <summary>
    /// Only makes the table available; nothing is loaded until Init or a language change, so tests
    /// can register several languages first.
    /// </summary>
    private void AddTable(string code, params (string Key, string Text)[] texts)
    {
        var table = new LocalizationInnerDictMessage();
        foreach (var (key, text) in texts) table.Vals[key] = text;
        Resources.Texts[LocalizationMgr.LL_DEFAULT_ASSERT_PATH + code + ".bytes"] = table.Encode();
    }

    /// <summary>
    /// A known stored code wins in Gold as well. An unknown or empty one falls back to the system
    /// language in Dev only, where Korean gives kr and German ends at en; Beta and Gold fall back
    /// to en whatever the system says.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentType.Dev, "Korean", "xx", "kr")]
    [InlineData(EnvironmentType.Dev, "ChineseSimplified", "", "cn")]
    [InlineData(EnvironmentType.Dev, "German", "", "en")]
    [InlineData(EnvironmentType.Beta, "Korean", "xx", "en")]
    [InlineData(EnvironmentType.Gold, "Korean", "", "en")]
    [InlineData(EnvironmentType.Gold, "Korean", "fr", "fr")]
    public void The_language_is_the_stored_one_or_the_environment_default(EnvironmentType env, string system, string stored, string expected)
    {
        AppInfos.EnvType = env;
        Application.SystemLanguage = system;
        Assert.Equal(expected, LocalizationMgr.CorrectLanguage(stored));
    }

    [Fact]
    public void Init_falls_back_to_english_when_the_stored_table_is_missing()
    {
        AddTable("en", ("Text_Game_Initializing", "Loading…"));
        // A code that is valid but has no table: the fallback must also replace it in the
        // preferences, and the initializing text is stored for GameBoot's key.
        PlayerPrefs.SetString(LocalizationMgr.LL_PLAYERPREFS_KEY, "fr");
        LocalizationMgr.Init(null, true);
        Assert.Equal("en", LocalizationMgr.CurrentLanguage);
        Assert.Equal(0, LocalizationMgr.LanguageID);
        Assert.Equal("en", PlayerPrefs.GetString(LocalizationMgr.LL_PLAYERPREFS_KEY));
        Assert.Equal("Loading…", PlayerPrefs.GetString(GameBoot.INIT_TIPS_KEY));
    }

    /// <summary>
    /// Reads the preferences file itself, since PlayerPrefs would also return values not yet saved.
    /// Gives null when the file or the entry is missing.
    /// </summary>
    private static string? StoredLanguageOnDisk() =>
        File.Exists(PlayerPrefs.FilePath) && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PlayerPrefs.FilePath))!["values"]![LocalizationMgr.LL_PLAYERPREFS_KEY] is { } entry
            ? (string?)entry["value"] : null;

    [Fact]
    public void The_language_chosen_at_start_waits_for_the_next_save_and_a_change_is_saved_at_once()
    {
        AddTable("en", ("Text_Game_Initializing", "Loading…"));
        AddTable("fr", ("Text_Game_Initializing", "Chargement…"));
        // Saving another value first puts a file on disk, so the null below shows a missing
        // language entry rather than a missing file.
        PlayerPrefs.SetInt("before", 1);
        PlayerPrefs.Save();

        LocalizationMgr.Init(null, true);
        Assert.Equal("en", PlayerPrefs.GetString(LocalizationMgr.LL_PLAYERPREFS_KEY));
        Assert.Null(StoredLanguageOnDisk()); // made again the same by a start that finds it unsaved

        LocalizationMgr.CurrentLanguage = "fr";
        Assert.Equal("fr", StoredLanguageOnDisk());
    }

    [Fact]
    public void Without_any_table_the_language_stays_empty_and_keys_show()
    {
        LocalizationMgr.Init(null, true);
        Assert.Equal("", LocalizationMgr.CurrentLanguage);
        // A key with no text is returned as it is, so a missing table shows keys instead of
        // failing. Loading the basic resources is stricter and throws.
        Assert.Equal("Text_X", LocalizationMgr.Get("Text_X"));
        Assert.Equal("", LocalizationMgr.Get(""));
        Assert.Throws<InvalidOperationException>(() => GameBoot.LoadBasicResource(true));
    }

    [Fact]
    public void Texts_keys_and_formatting_follow_the_current_table()
    {
        AddTable("en", ("A", "Hello {0}"), ("B", "{0} and {1}"), ("Empty", ""), ("LC_Title", "Title"));
        LocalizationMgr.Init(null, true);
        Assert.Equal("Hello 5", LocalizationMgr.Format("A", 5));
        // The text needs two arguments and gets one; the result is the key, not a format
        // exception.
        Assert.Equal("B", LocalizationMgr.Format("B", 1));
        // An entry with an empty text counts as present, so it does not fall back to its key.
        Assert.Equal("", LocalizationMgr.Get("Empty"));
        Assert.Equal("Missing", LocalizationMgr.Get("Missing"));
        Assert.Equal("Title", LocalizationMgr.Parse("LC_Title"));
    }

    [Fact]
    public void A_change_to_the_current_language_does_nothing_unless_forced()
    {
        AddTable("en", ("A", "a"));
        AddTable("fr", ("A", "à"));
        LocalizationMgr.Init(null, true);
        var seen = new List<string>();
        // Subscribed after Init, so the change made at start is not in the list.
        LocalizationMgr.OnLanguageChanged += seen.Add;
        LocalizationMgr.CurrentLanguage = "en";
        Assert.Empty(seen);
        // Forcing raises the event even though the language stays the same, which accounts for the
        // first "en" below.
        LocalizationMgr.UpdateCurLanguage("en", true);
        LocalizationMgr.CurrentLanguage = "fr";
        Assert.Equal(new[] { "en", "fr" }, seen);
        Assert.Equal("à", LocalizationMgr.Get("A"));
        Assert.Equal(4, LocalizationMgr.LanguageID);
    }

    /// <summary>
    /// A key without a value is kept with an empty text instead of being dropped. A repeated key is
    /// refused, not settled by letting the last one win, and malformed input raises the same
    /// exception type.
    /// </summary>
    [Fact]
    public void A_table_entry_without_its_value_reads_as_empty_and_a_repeated_key_is_refused()
    {
        // Entry { key "K" } only, then two entries with the same key.
        var noValue = new LocalizationInnerDictMessage();
        noValue.Decode(new byte[] { 0x0A, 0x03, 0x0A, 0x01, (byte)'K' });
        Assert.Equal("", noValue.Vals["K"]);
        var twice = new byte[] { 0x0A, 0x03, 0x0A, 0x01, (byte)'K', 0x0A, 0x03, 0x0A, 0x01, (byte)'K' };
        Assert.Throws<InvalidDataException>(() => new LocalizationInnerDictMessage().Decode(twice));
        Assert.Throws<InvalidDataException>(() => new LocalizationInnerDictMessage().Decode(new byte[] { 0x0A, 0x7F, 0x00 }));
    }

    [Fact]
    public void The_sample_english_table_is_the_encoding_of_its_text_source()
    {
        string boot = Path.Combine(SampleContent.ModuleStage, "..", "..", "..", "..", "..", "Content", "boot");
        // Splitting into at most two parts keeps later equals signs in the text: "A=b=c" gives key
        // A and text "b=c". A repeated key in the source makes ToDictionary throw.
        var expected = File.ReadAllLines(Path.Combine(boot, "en.txt")).Where(l => l.Length > 0)
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var table = new LocalizationInnerDictMessage();
        table.Decode(File.ReadAllBytes(Path.Combine(boot, "i18n.ab", "Assets", "Res", "Config", "ProtoGen", "i18n", "en.bytes")));
        // Both sides are sorted by key because a dictionary promises no order.
        Assert.Equal(expected.OrderBy(p => p.Key), table.Vals.OrderBy(p => p.Key));
    }
}
