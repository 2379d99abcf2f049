/*
 * Checks the defaults of new StreamingSettings and RetrieveSetting objects, and that JSON stored
 * under an older key still loads.
 */
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace Resources.Tests.Settings;

public class StreamingSettingsTests
{
    [Fact]
    public void Stored_settings_with_the_former_group_name_load_into_the_hotfix_group()
    {
        // The key "defaultGroup" has to fill hotfixGroup; without that mapping the group would
        // stay at its default, "__Auto_Streaming__".
        var settings = SettingsAsset.FromJson<StreamingSettings>("{\"defaultGroup\":\"Hotfix\",\"streamingThreshold\":2}");
        Assert.Equal("Hotfix", settings.hotfixGroup);
        Assert.Equal(2, settings.streamingThreshold);
    }

    [Fact]
    public void Fresh_settings_have_the_defaults()
    {
        var settings = new StreamingSettings();
        Assert.Equal("__Auto_Streaming__", settings.hotfixGroup);
        Assert.Equal(4, settings.streamingThreshold);
        Assert.Equal(RetrieveTiming.AnyTime, settings.defaultRetrieveTiming);
        Assert.Empty(settings.streamingGroups);
        var group = new RetrieveSetting();
        Assert.Equal(RetrieveTiming.AnyTime, group.retrieveTiming);
        Assert.Equal(RetrieveType.Immediately, group.retrieveType);
    }
}
