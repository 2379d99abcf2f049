/*
 * Checks that InitAICS carries the device id, the language and a log path into the customer
 * service configuration.
 */
using Engine;
using ORV.SDK.AICS;
using QEL;

namespace GameBootLogic.Tests;

public class CustomerServiceConfigTests : BootFixture
{
    [Fact]
    public void Init_fills_the_customer_service_configuration_with_the_device_id_and_the_stored_language()
    {
        Host.Step();
        // Stored before InitAICS, because that call reads the language.
        PlayerPrefs.SetString("LOCALIZATION_LANGUAGE_PLAYER_SETTING", "fr");
        OrvBoot.Instance.InitAICS();
        var config = AicsParamConfig.Current();
        Assert.Equal(OrvBoot.Instance.GetUdid(), config.Udid);
        Assert.Equal("fr", config.GameLanguage);
        Assert.NotNull(config.LogFilePath);
    }
}
