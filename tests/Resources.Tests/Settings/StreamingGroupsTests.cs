/*
 * Checks how StreamingSettings keeps its named streaming groups through JSON. Groups must keep the
 * order in which they were stored or added, a malformed group table must not spoil the other
 * settings, and a repeated name must give one group. The tests go through SettingsAsset.FromJson
 * and ToJson and share AssertTwoGroups for the order and values.
 */
using System.Linq;
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace Resources.Tests.Settings;

public class StreamingGroupsTests
{
    // "Zeta" before "Alpha": the order must be the stored one, not sorted.
    private const string TwoGroups = """
        {
          "streamingThreshold": 3,
          "streamingGroups": {
            "Zeta": { "retrieveTiming": 1, "retrieveType": 0 },
            "Alpha": { "retrieveTiming": 0, "retrieveType": 1 }
          }
        }
        """;

    [Fact]
    public void Stored_groups_load_in_their_order_and_survive_a_save()
    {
        var loaded = SettingsAsset.FromJson<StreamingSettings>(TwoGroups);
        AssertTwoGroups(loaded);
        Assert.Equal(3, loaded.streamingThreshold);

        string saved = SettingsAsset.ToJson(loaded);
        var reloaded = SettingsAsset.FromJson<StreamingSettings>(saved);
        AssertTwoGroups(reloaded);
        // Saving what was just loaded gives the very same text, so repeated saves do not change
        // the stored asset.
        Assert.Equal(saved, SettingsAsset.ToJson(reloaded));
    }

    [Fact]
    public void Groups_added_in_code_are_saved_in_the_order_they_were_added()
    {
        var settings = new StreamingSettings();
        settings.streamingGroups.Add("Zeta", new RetrieveSetting { retrieveTiming = RetrieveTiming.WifiAvailable, retrieveType = RetrieveType.Immediately });
        // The indexer appends a new name just as Add does, so "Alpha" comes after "Zeta".
        settings.streamingGroups["Alpha"] = new RetrieveSetting { retrieveTiming = RetrieveTiming.AnyTime, retrieveType = RetrieveType.Background };

        AssertTwoGroups(SettingsAsset.FromJson<StreamingSettings>(SettingsAsset.ToJson(settings)));
    }

    [Theory]
    [InlineData("[{\"Key\":\"Zeta\",\"Value\":{\"retrieveTiming\":1}}]")] // a list of pairs, not an object
    [InlineData("\"Zeta\"")]
    [InlineData("{\"Zeta\":\"soon\"}")]
    public void Stored_groups_in_the_wrong_shape_leave_the_groups_empty_and_the_rest_loaded(string groups)
    {
        // The threshold is stored after the malformed groups, so reading it as 7 proves that
        // loading goes on past them.
        var settings = SettingsAsset.FromJson<StreamingSettings>("{\"streamingGroups\":" + groups + ",\"streamingThreshold\":7}");
        Assert.Empty(settings.streamingGroups);
        Assert.Equal(7, settings.streamingThreshold);
    }

    [Fact]
    public void A_group_stored_twice_loads_once_with_its_last_setting()
    {
        var settings = SettingsAsset.FromJson<StreamingSettings>(
            "{\"streamingGroups\":{\"Zeta\":{\"retrieveTiming\":0},\"Zeta\":{\"retrieveTiming\":1}}}");
        // Assert.Single returns the one pair, so this checks both that there is no second "Zeta"
        // and that the later timing, 1, replaced 0.
        Assert.Equal(RetrieveTiming.WifiAvailable, Assert.Single(settings.streamingGroups).Value.retrieveTiming);
    }

    /// <summary>
    /// The stored numbers show here as names: timing 1 is WifiAvailable and 0 AnyTime; type 0 is
    /// Immediately and 1 Background.
    /// </summary>
    private static void AssertTwoGroups(StreamingSettings settings)
    {
        Assert.Equal(new[] { "Zeta", "Alpha" }, settings.streamingGroups.Select(g => g.Key).ToArray());
        Assert.Equal(RetrieveTiming.WifiAvailable, settings.streamingGroups["Zeta"].retrieveTiming);
        Assert.Equal(RetrieveType.Immediately, settings.streamingGroups["Zeta"].retrieveType);
        Assert.Equal(RetrieveTiming.AnyTime, settings.streamingGroups["Alpha"].retrieveTiming);
        Assert.Equal(RetrieveType.Background, settings.streamingGroups["Alpha"].retrieveType);
    }
}
