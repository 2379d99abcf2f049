/*
 * Checks three helpers with theories: the hardware name read from a cpuinfo text, the masking of
 * secrets in log text, and the rule for which addresses may be opened. The first and the last
 * depend on static state, the cache in PlatformUtil and AppInfos.EnvType, so those tests set that
 * state themselves before they assert.
 */
using System.IO;
using QEL;

namespace GameBootLogic.Tests;

public class PlatformAndRedactionTests : BootFixture
{
    [Theory]
    [InlineData("processor : 0\nHardware : First\nHardware\t: Qualcomm SDM845\n", "Qualcomm SDM845")]
    [InlineData("hardware:\n", "")]
    public void The_cpu_hardware_is_the_last_hardware_line_and_is_cached(string cpuinfo, string expected)
    {
        // The cache is static, so a name kept from an earlier case would answer instead of this
        // file.
        PlatformUtil.ResetCacheForTests();
        string file = Path.Combine(Engine.Application.TemporaryCachePath, "cpuinfo");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, cpuinfo);
        Assert.Equal(expected, PlatformUtil.GetCpuHardware(file));
        // With the file gone, "Qualcomm SDM845" can only come from the cache.
        File.Delete(file);
        Assert.Equal(expected, PlatformUtil.GetCpuHardware(file));
        PlatformUtil.ResetCacheForTests();
    }

    [Theory]
    [InlineData("{\"jwt\":\"abc.def\",\"name\":\"x\"}", "{\"jwt\":\"******\",\"name\":\"x\"}")]
    [InlineData("{\"refresh_token\" : \"r1\",\"password\":\"p\\\"q\"}", "{\"refresh_token\" : \"******\",\"password\":\"******\"}")]
    [InlineData("?client_key=K&udid=1&code=123", "?client_key=******&udid=1&code=123")]
    [InlineData("plain text", "plain text")]
    public void Secrets_in_replies_and_parameters_are_masked(string text, string expected) =>
        Assert.Equal(expected, LogRedactor.Redact(text));

    [Theory]
    [InlineData("https://example.com/app", true)]
    [InlineData("http://example.com/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=x", false)]
    public void Only_web_addresses_are_opened_in_a_development_build(string url, bool opened)
    {
        AppInfos.EnvType = EnvironmentType.Dev;
        Assert.Equal(opened, PlatformUtil.OpenUrlChecked(url));
        AppInfos.EnvType = EnvironmentType.Gold;
        Assert.Equal(opened && url.StartsWith("https", System.StringComparison.Ordinal), PlatformUtil.OpenUrlChecked(url));
    }
}
