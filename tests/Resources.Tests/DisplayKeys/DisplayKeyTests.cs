/*
 * Checks how a numeric key and an optional type are resolved to an asset path through tables
 * loaded from a bundle. The constructor lays out one settings file, a type list, a table list and
 * several tables, then starts the world, and each test asks DisplayKeyExtension and counts the
 * logged messages. The "Event" group has no list in that bundle, which the tests use for a failed
 * load and for one put off until its group arrives.
 */
using System;
using System.IO;
using System.Linq;
using Displaykey;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.DisplayKeys;

public sealed class DisplayKeyTests : IDisposable
{
    private readonly AssetWorld mWorld = new();

    public DisplayKeyTests()
    {
        // The settings file has to be in place before the reload below reads it.
        string settings = Path.Combine(Application.PackagedDataPath, "Resources", "DisplayKeySettings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // The manifest path is given with backslashes, while the tests expect forward slashes
        // back, so the reader has to convert them.
        File.WriteAllText(settings, """
            { "manifestPath": "Assets\\DK\\List.asset", "typeNamePath": "Assets/DK/Types.asset", "groups": ["Event"], "mainGroup": "Main" }
            """);
        mWorld.Content.AddBundle("dk.ab", w =>
        {
            // Types are numbered from 1 in this order: Item is 1 and Hero is 2.
            w.AddData("Assets/DK/Types.asset", """{ "typeNames": ["Item", "Hero"] }""");
            // None.asset is listed but not in the bundle, so a missing table must not stop the
            // others from loading.
            w.AddData("Assets/DK/List.asset", """{ "paths": ["Assets/DK/Item.asset", "Assets/DK/Hero.asset", "Assets/DK/Item2.asset", "Assets/DK/Odd.asset", "Assets/DK/None.asset"] }""");
            w.AddData("Assets/DK/Item.asset", Table("Item", (1, "Assets/Icons/Sword.png"), (2, "Assets/Icons/Shield.png")));
            w.AddData("Assets/DK/Hero.asset", Table("Hero", (1, "Assets/Heroes/Knight.prefab"), (7, "Assets/Heroes/Mage.prefab")));
            w.AddData("Assets/DK/Item2.asset", Table("Item", (2, "Assets/Icons/Shield2.png"), (3, "Assets/Icons/Bow.png")));
            w.AddData("Assets/DK/Odd.asset", Table("Unlisted", (9, "Assets/Odd.png")));
        }, "Assets/DK/Types.asset", "Assets/DK/List.asset", "Assets/DK/Item.asset", "Assets/DK/Hero.asset", "Assets/DK/Item2.asset", "Assets/DK/Odd.asset");
        mWorld.Start();
        // The settings object outlives engine runs: read this test's file afresh.
        QEL.Settings.ScriptableObjectSingleton<DisplayKeySettings>.Reload();
    }

    public void Dispose() => mWorld.Dispose();

    /// <summary>What the streaming manager does when a group's background retrieval completes.</summary>
    private static void GroupCompleted(string group) =>
        typeof(StreamingManager).GetMethod("OnGroupDownloadCompleted", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, new object[] { group });

    /// <summary>
    /// Builds a table as JSON text. Values are inserted without escaping, so paths must not hold
    /// quotes or backslashes.
    /// </summary>
    private static string Table(string type, params (int Key, string Path)[] entries)
    {
        var parts = Array.ConvertAll(entries, e => $"\"{e.Key}\": {{ \"key\": {e.Key}, \"objPath\": \"{e.Path}\" }}");
        return $"{{ \"type\": \"{type}\", \"paths\": {{ {string.Join(", ", parts)} }} }}";
    }

    [Fact]
    public void Keys_resolve_by_type_with_later_tables_of_a_type_merged_over_earlier_ones()
    {
        // Key 1 is in both the Item and the Hero table; without a type the Item path answers, and
        // type 2 picks Hero.
        Assert.Equal("Assets/Icons/Sword.png", DisplayKeyExtension.ToDisplayKeyAssetPath(1));
        Assert.Equal("Assets/Heroes/Knight.prefab", DisplayKeyExtension.ToDisplayKeyAssetPath(1, 2));
        // Item.asset and Item2.asset both hold key 2, and Item2.asset comes later in the list, so
        // Shield2 wins.
        Assert.Equal("Assets/Icons/Shield2.png", DisplayKeyExtension.ToDisplayKeyAssetPath(2, 1));
        Assert.Equal("Assets/Icons/Bow.png", DisplayKeyExtension.ToDisplayKeyAssetPath(3));
        // "Unlisted" is not in the type list, so it has no number; type 0 still finds its key.
        Assert.Equal("Assets/Odd.png", DisplayKeyExtension.ToDisplayKeyAssetPath(9, 0));
    }

    [Fact]
    public void Unknown_keys_and_types_answer_empty_with_one_error_each()
    {
        Assert.Equal("", DisplayKeyExtension.ToDisplayKeyAssetPath(404));
        Assert.Equal("", DisplayKeyExtension.ToDisplayKeyAssetPath(404, 2));
        Assert.Equal("", DisplayKeyExtension.ToDisplayKeyAssetPath(1, 5));

        // Three failing lookups give three different messages: key in no table, key not in Hero's
        // table, and no table for type 5.
        Assert.Equal(1, mWorld.ErrorCount("dk:404 在所有的dk表中找不到"));
        Assert.Equal(1, mWorld.ErrorCount("dk:404 在类型Hero的dk表中找不到"));
        Assert.Equal(1, mWorld.ErrorCount("dk:1 没有找到类型5的dk表"));
        // The missing Event list is reported once, not again at each lookup.
        Assert.Equal(1, mWorld.ErrorCount("DisplayKey列表文件加载失败: Assets/DK/Event/List.asset"));
    }

    [Fact]
    public void A_group_table_list_lies_in_a_folder_named_after_the_group()
    {
        Assert.Equal("Assets/DK/List.asset", DisplayKeyExtension.GetManifestPath("Main"));
        Assert.Equal("Assets/DK/Event/List.asset", DisplayKeyExtension.GetManifestPath("Event"));
    }

    [Fact]
    public void A_group_that_streams_in_later_loads_when_its_retrieval_completes()
    {
        // The list is now known but its bundle is not there yet, so loading has to wait instead of
        // failing.
        mWorld.Content.AddMissingBundle("dk.event.ab", "Assets/DK/Event/List.asset");
        mWorld.Content.SetGroups("dk.event.ab", "events");
        mWorld.Content.Apply();

        // The lookup is what makes the tables load; its empty answer matters less than the entry
        // it leaves for the waiting list.
        Assert.Equal("", DisplayKeyExtension.ToDisplayKeyAssetPath(1, 9));
        Assert.Equal(1, mWorld.Log.Entries.Count(e => e.Text.Contains("Add dynamic displayKey: Assets/DK/Event/List.asset", StringComparison.Ordinal)));
        Assert.Equal(0, mWorld.ErrorCount("DisplayKey列表文件加载失败"));

        GroupCompleted("other");
        GroupCompleted("events");

        // The bundle is still missing, so the load error shows that a load was tried. One error
        // after both calls means that they did not each try it.
        Assert.Equal(1, mWorld.ErrorCount("DisplayKey列表文件加载失败: Assets/DK/Event/List.asset"));
    }
}
