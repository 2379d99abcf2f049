/*
 * Checks the small helpers one at a time, mostly by calling a static method and comparing its
 * result with a fixed value. The rate guard and timer tests advance Host.Clock by hand, so their
 * intervals pass without real waiting. The language test first sets the Engine.Application value
 * that its helper reads.
 */
using System.Collections.Generic;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class UtilTests : SdkTestBase
{
    public UtilTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The first call opens a 200 ms window. Calls 150 and 200 ms later are refused, so the limit
    /// itself still counts as too quick; at 201 ms the call passes. Had a refusal restarted the
    /// window, that last call would come only 1 ms after it and be refused.
    /// </summary>
    [Fact]
    public void Rate_guard_refuses_within_the_interval_without_moving_the_window()
    {
        var util = CommonUtil.Instance;
        Host.Clock.Advance(1.0);
        Assert.False(util.IsApiInvokedTooQuick("buy", 200));
        Host.Clock.Advance(0.15);
        Assert.True(util.IsApiInvokedTooQuick("buy", 200));
        Host.Clock.Advance(0.05);
        Assert.True(util.IsApiInvokedTooQuick("buy", 200));
        Host.Clock.Advance(0.001);
        Assert.False(util.IsApiInvokedTooQuick("buy", 200));
    }

    [Fact]
    public void Starting_a_running_timer_keeps_its_due_time()
    {
        using var fired = new System.Threading.SemaphoreSlim(0);
        using var timer = new OrvTimer(5000, true, _ => fired.Release());
        timer.Start();
        Host.Clock.Advance(3);
        // The timer is due 5 s after the first start, so 2.05 s more is enough. If this start
        // reset it, it would be due at 8 s and the wait below would run out.
        timer.Start();
        Host.Clock.Advance(2.05);
        // The wait allows for a callback on another thread. It also takes the permit, so the
        // second wait below needs a new firing.
        Assert.True(fired.Wait(System.TimeSpan.FromSeconds(10)), "a second start pushed the firing back");

        // A stopped timer starts afresh: its first firing is one interval after that start.
        timer.Stop();
        Assert.False(timer.IsRunning);
        timer.Start();
        Assert.True(timer.IsRunning);
        Host.Clock.Advance(5.05);
        Assert.True(fired.Wait(System.TimeSpan.FromSeconds(10)), "a restarted timer did not fire");
    }

    /// <summary>
    /// Letters are escaped too: A is 41, space 20 and b 62 in hex.
    /// </summary>
    [Theory]
    [InlineData("A b", "%41%20%62")]
    [InlineData("\t", "%09")]
    [InlineData("", "")]
    public void Url_encode_every_byte(string text, string expected) => Assert.Equal(expected, CommonUtil.UrlEncode(text));

    /// <summary>
    /// Colon, dot and comma stay readable, while &amp;, = and space become %26, %3D and %20.
    /// </summary>
    [Theory]
    [InlineData("g1:1.0", "g1:1.0")]
    [InlineData("a&b=c d", "a%26b%3Dc%20d")]
    [InlineData("auth2,gateway2", "auth2,gateway2")]
    public void Address_values_escape_only_reserved_characters(string value, string expected) =>
        Assert.Equal(expected, CommonUtil.EscapeQueryValue(value));

    /// <summary>
    /// Text before the number is dropped; a price without a number comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("US$4.99", "4.99")]
    [InlineData("4.99", "4.99")]
    [InlineData("free", "free")]
    public void Price_number(string price, string expected) => Assert.Equal(expected, CommonUtil.ParsePriceNumber(price));

    [Fact]
    public void Small_conversions()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonUtil.GetMd5("abc"));
        Assert.Equal("", CommonUtil.GetMd5(null));
        Assert.Equal(ORV.Login.Platform.AndroidGlobal, CommonUtil.GetPlatformFromType("androidglobal"));
        Assert.Equal(ORV.Login.Platform.Unknown, CommonUtil.GetPlatformFromType("nope"));
        // An array is valid JSON but not a map, so the fallback is returned, here null. Blank text
        // returns the very fallback object passed in, not a copy.
        Assert.Null(CommonUtil.String2dict("[1,2]", null));
        var def = new Dictionary<string, object?>();
        Assert.Same(def, CommonUtil.String2dict(" ", def));
        Assert.Equal(2001, CommonUtil.ConvertServerCode(5004));
        Assert.Equal(-3, GlobalUtil.StrToInt64(" -3 ", 9));
        Assert.Equal(9, GlobalUtil.StrToInt64("x", 9));
    }

    [Fact]
    public void Object_store_round_trips_registered_types_only()
    {
        string path = System.IO.Path.Combine(Engine.Application.PersistentDataPath, "store");
        var list = new List<Dictionary<string, string>> { new() { ["b"] = "1", ["a"] = "2" } };
        Assert.True(CommonUtil.SerializeObject(list, path));
        var back = CommonUtil.DeserializeObject<List<Dictionary<string, string>>>(path)!;
        // The keys come back in the order they were added; sorted, they would be a, b.
        Assert.Equal(new[] { "b", "a" }, back[0].Keys);
        // The file holds a list, so asking for another type gives null instead of an exception.
        Assert.Null(CommonUtil.DeserializeObject<Dictionary<string, string>>(path));
        Assert.False(CommonUtil.SerializeObject(new object(), path));
        Assert.False(CommonUtil.SerializeObject(null, path));
    }

    [Fact]
    public void Aes_text_tool_round_trips_and_refuses_bad_keys()
    {
        string cipher = AesTool.EncryptString("hello", "0123456789abcdef");
        Assert.Equal("hello", AesTool.DecryptString(cipher, "0123456789abcdef"));
        // AES takes keys of 16, 24 or 32 bytes; this one has 10 characters.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => AesTool.EncryptString("x", "short key!"));
    }

    [Theory]
    [InlineData("Norwegian", "no")]
    [InlineData("ChineseTraditional", "zh")]
    [InlineData("Hindi", "en")]
    public void Language_codes(string language, string code)
    {
        Engine.Application.SystemLanguage = language;
        Assert.Equal(code, Foundation.LocaleLanguageCode());
    }

    /// <summary>
    /// The second and third rows differ only in memory, 3000 against 800, and that alone lowers the
    /// quality from medium to low.
    /// </summary>
    [Theory]
    [InlineData(2, 3000, 3000L, "", 4096, Foundation.RenderQuality.LowQuality, 1u)]
    [InlineData(8, 2400, 3000L, "Mali-G52 MC2", 2048, Foundation.RenderQuality.MediumQuality, 65540u)]
    [InlineData(8, 2400, 800L, "Mali-G52 MC2", 2048, Foundation.RenderQuality.LowQuality, 516u)]
    [InlineData(4, 1500, 3000L, "Mali-G52 MC2", 2048, Foundation.RenderQuality.LowQuality, 2u)]
    public void Default_quality_from_the_hardware(int cores, int mhz, long memory, string gpu, int gpuMemory, Foundation.RenderQuality quality, uint trace)
    {
        Assert.Equal(quality, Foundation.DecideQuality(cores, mhz, memory, gpu, gpuMemory));
        // Set by the DecideQuality call just made, so it must be read before another call replaces
        // it.
        Assert.Equal(trace, Foundation.DefaultQualityCheckCode);
    }

    [Fact]
    public void Desktop_facts_take_the_neutral_answers()
    {
        Assert.Equal("Windows", Foundation.PlatformName());
        Assert.Equal("", Foundation.OSVersion());
        Assert.Equal(Foundation.VPNConnectState.Disconnected, Foundation.IsVPNConnected());
        Assert.Equal(-1, Foundation.GetMemorySize());
        var info = (Dictionary<string, object?>)MiniJSON.Deserialize(Foundation.DeviceInfo())!;
        Assert.Equal("-1", info["memory"]);
        Assert.Equal(12, info.Count);
    }

    /// <summary>
    /// Neighbouring emoji code points, and a joiner 200D between them, share one tag and are
    /// separated by underscores; ordinary text between two emoji ends the run.
    /// </summary>
    [Theory]
    [InlineData("a\U0001F600b", "a[1F600]b")]
    [InlineData("\U0001F44D\U0001F3FD", "[1F44D_1F3FD]")]
    [InlineData("\U0001F468\u200D\U0001F469", "[1F468_200D_1F469]")]
    [InlineData("plain text", "plain text")]
    [InlineData("\U0001F600 x \U0001F600", "[1F600] x [1F600]")]
    public void Emoji_runs_become_tags(string text, string expected) =>
        Assert.Equal(expected, Foundation.ReplaceEmojiInStringWithTag(text, "[", "]", false));

    // Unpaired halves, as the surrogate expression the tagging was first written with matched them: each alone, and a
    // high half pairs with the next half found. (A table here: test data with lone surrogates does not survive discovery.)
    [Fact]
    public void Lone_surrogate_halves_are_tagged_as_the_expression_matched_them()
    {
        // In the third case the first D83D takes the second as its low half: 10000 + (D83D - D800)
        // * 400 + (D83D - DC00) = 10000 + F400 - 3C3 = 1F03D in hex, which leaves DE00 alone. In
        // the last case the low half comes first, so nothing pairs.
        var cases = new (string Text, string Expected)[]
        {
            ("a\uDC00b", "a[DC00]b"),
            ("x\uD83D", "x[D83D]"),
            ("\uD83D\uD83D\uDE00", "[1F03D][DE00]"),
            ("\uDE00\uD83D", "[DE00][D83D]"),
        };
        foreach (var (text, expected) in cases)
            Assert.Equal(expected, Foundation.ReplaceEmojiInStringWithTag(text, "[", "]", false));
    }
}
