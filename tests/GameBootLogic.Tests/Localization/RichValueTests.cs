/*
 * Checks how LocalizationMgr.Parse turns small JSON values into text for the current language, and
 * how named global values are fetched and cached. Language stores a table and forces it to be
 * current, after which a value is parsed and compared. Values that cannot be rendered come back
 * unchanged, so several cases expect their own input.
 */
using System.Collections.Generic;
using QEL.Localization;

namespace GameBootLogic.Tests;

public class RichValueTests : BootFixture
{
    /// <summary>
    /// Forced, so the new table is loaded even when this code is already the current language.
    /// </summary>
    private void Language(string code, params (string Key, string Text)[] texts)
    {
        var table = new LocalizationInnerDictMessage();
        foreach (var (key, text) in texts) table.Vals[key] = text;
        Resources.Texts[LocalizationMgr.LL_DEFAULT_ASSERT_PATH + code + ".bytes"] = table.Encode();
        LocalizationMgr.UpdateCurLanguage(code, true);
    }

    /// <summary>
    /// Digits group by three in en, by four in cn and not at all in de. Units divide by 1000 in en,
    /// but only above 1000: 1000 stays 1000.0, while 1001 gives 1.0 K. In cn, 12345 / 10000 gives
    /// 1.2 万. The float_no_comma value is scaled too: 12345 shows as 1.23. A percent is multiplied
    /// by 100, with the sign present in en and absent in fr.
    /// </summary>
    [Theory]
    [InlineData("en", "{\"typ\":\"int\",\"val\":9876543}", "9,876,543")]
    [InlineData("cn", "{\"typ\":\"int\",\"val\":9876543}", "987 6543")]
    [InlineData("de", "{\"typ\":\"int\",\"val\":9876543}", "9876543")]
    [InlineData("en", "{\"typ\":\"int\",\"val\":-654321}", "-654,321")]
    [InlineData("en", "{\"typ\":\"float\",\"val\":9876.5,\"precision\":2}", "9,876.50")]
    [InlineData("en", "{\"typ\":\"float\",\"val\":9876.5,\"precision\":0}", "{\"typ\":\"float\",\"val\":9876.5,\"precision\":0}")]
    [InlineData("en", "{\"typ\":\"percent\",\"val\":0.256,\"precision\":1}", "25.6%")]
    [InlineData("fr", "{\"typ\":\"percent\",\"val\":0.256,\"precision\":1}", "25.6")]
    [InlineData("en", "{\"typ\":\"int_unit\",\"val\":1000,\"precision\":1}", "1000.0")]
    [InlineData("en", "{\"typ\":\"int_unit\",\"val\":1001,\"precision\":1}", "1.0 K")]
    [InlineData("en", "{\"typ\":\"int_unit\",\"val\":12345,\"precision\":1}", "12.3 K")]
    [InlineData("en", "{\"typ\":\"int_unit\",\"val\":2500000,\"precision\":1}", "2.5 M")]
    [InlineData("cn", "{\"typ\":\"int_unit\",\"val\":12345,\"precision\":1}", "1.2 万")]
    [InlineData("th", "{\"typ\":\"int_unit\",\"val\":12345,\"precision\":1}", "{\"typ\":\"int_unit\",\"val\":12345,\"precision\":1}")]
    [InlineData("en", "{\"typ\":\"float_no_comma\",\"val\":12345,\"precision\":2}", "1.23")]
    [InlineData("en", "{\"typ\":\"int_no_comma\",\"val\":1234567}", "1234567")]
    [InlineData("en", "{\"typ\":\"plain\",\"txt\":\"hi\"}", "hi")]
    [InlineData("en", "{\"typ\":\"\"}", "")]
    [InlineData("en", "{\"typ\":\"nope\"}", "{\"typ\":\"nope\"}")]
    [InlineData("en", "hello", "hello")]
    [InlineData("en", "{\"typ\":\"lc\",\"txt\":\"Text_N\",\"args\":[{\"typ\":\"int\",\"val\":5}]}", "You have 5 items")]
    [InlineData("en", "{\"typ\":\"lc\",\"txt\":\"Text_N\"}", "You have {0} items")]
    [InlineData("en", "{\"typ\":\"lc\",\"txt\":\"Text_N\",\"args\":[{\"typ\":\"\"}]}", "")]
    [InlineData("en", "{\"typ\":\"lc\",\"txt\":\"Text_N\",\"args\":[5]}", "{\"typ\":\"lc\",\"txt\":\"Text_N\",\"args\":[5]}")]
    public void Rich_values_render_in_the_current_language(string language, string value, string expected)
    {
        // The same table is used for each language, so differences between cases come from the
        // formatting rules. The lc cases look up Text_N: without arguments the placeholder stays,
        // and an argument with an empty type empties the whole text.
        Language(language, ("Text_N", "You have {0} items"));
        Assert.Equal(expected, LocalizationMgr.Parse(value));
    }

    [Fact]
    public void A_global_value_marked_cacheable_is_asked_for_once()
    {
        int cached = 0, plain = 0;
        // The first item is the value and a second item of "true" lets it be cached. The hash code
        // in the name keeps this test's registrations apart from others.
        LocalizationMgr.LocalizationParse.RegisterFunction("gv_cached_" + GetHashCode(), () => { cached++; return new List<string> { "42", "true" }; });
        LocalizationMgr.LocalizationParse.RegisterFunction("gv_plain_" + GetHashCode(), () => { plain++; return new List<string> { "42" }; });
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("42", LocalizationMgr.LocalizationParse.GetGlobalValue("gv_cached_" + GetHashCode()));
            Assert.Equal("42", LocalizationMgr.LocalizationParse.GetGlobalValue("gv_plain_" + GetHashCode()));
        }
        // Three rounds of reading call the cacheable function once and the plain one each time.
        Assert.Equal(1, cached);
        Assert.Equal(3, plain);
        // A name with no registered function comes back as itself.
        Assert.Equal("unknown_name", LocalizationMgr.LocalizationParse.GetGlobalValue("unknown_name"));
    }
}
