/*
 * Resolves integer display keys to asset paths held in table assets. The first read of
 * DisplayKeyAsset builds a static map from type value to table: FetchGroup runs for the main group
 * and then the others, and LoadTableList merges the tables that each group's list names. A group
 * whose list is still to be streamed only subscribes to the retrieval event and is merged into the
 * same map later, so a key that was not found once can be found afterwards. The map and the type
 * names are plain static state with no locking.
 */
using System;
using System.Collections.Generic;
using QEL;
using QEL.ResourceManagement;
using QEL.Settings;

namespace Displaykey;

/// <summary>
/// Maps display keys to asset paths through table assets, one table per type, grouped in per-group
/// table lists. The main group loads on first use; a group that arrives later by background
/// retrieval loads when its retrieval completes.
/// </summary>
public static class DisplayKeyExtension
{
    /// <summary>
    /// Keyed by type value, not by display key; null means that the groups have not been fetched
    /// yet.
    /// </summary>
    private static Dictionary<int, DisplayKeyPathAsset>? _displayKeyAsset;
    private static List<string>? _displayKeyTypeNames;

    public static Dictionary<int, DisplayKeyPathAsset> DisplayKeyAsset
    {
        get
        {
            if (_displayKeyAsset != null) return _displayKeyAsset;
            // The field is set before the groups load because LoadTableList fills the map it finds
            // there. Without settings the empty map stays cached, and later reads do not try
            // again.
            _displayKeyAsset = new Dictionary<int, DisplayKeyPathAsset>();
            var settings = ProjectSettings.Get<DisplayKeySettings>();
            if (settings == null) return _displayKeyAsset;
            // The main group goes first, and merging overwrites, so a key repeated in a later
            // group of the same type ends up with that group's path.
            settings.groups.Insert(0, settings.mainGroup);
            foreach (var group in settings.groups.ToArray()) FetchGroup(settings, group);
            return _displayKeyAsset;
        }
    }

    public static string GetManifestPath(string groupName)
    {
        var settings = ProjectSettings.Get<DisplayKeySettings>();
        return settings == null ? "" : ManifestPathOf(settings, groupName);
    }

    /// <summary>
    /// The main group uses the manifest path itself; another group has a file of the same name in a
    /// subfolder named after it. With "Assets/DK/list.asset", group "Extra" gives
    /// "Assets/DK/Extra/list.asset"; with plain "list.asset" it gives "Extra/list.asset".
    /// </summary>
    private static string ManifestPathOf(DisplayKeySettings settings, string groupName)
    {
        string manifest = settings.manifestPath.Replace('\\', '/');
        if (groupName == settings.mainGroup) return manifest;
        int slash = manifest.LastIndexOf('/');
        string folder = slash >= 0 ? manifest[..slash] : "";
        string file = slash >= 0 ? manifest[(slash + 1)..] : manifest;
        return folder.Length == 0 ? groupName + "/" + file : folder + "/" + groupName + "/" + file;
    }

    private static void FetchGroup(DisplayKeySettings settings, string group)
    {
        string assetListPath = ManifestPathOf(settings, group);
        if (!ResourceMgr.Exists(assetListPath, true))
        {
            // Waiting makes sense only if some bundle group holds the list. With none, the load
            // below goes ahead and LoadTableList logs the failure.
            string[] streamingGroups = BundleManager.GetBundleGroups(assetListPath);
            if (streamingGroups.Length > 0)
            {
                D.I?.DebugFormat("Add dynamic displayKey: {0}", assetListPath);
                // Completion of any one of these groups triggers the load. The handler stays
                // subscribed, so the list can load more than once, which the same-table check in
                // LoadTableList allows for.
                StreamingManager.OnGroupRetrieveCompleted += completed =>
                {
                    if (Array.IndexOf(streamingGroups, completed) < 0) return;
                    D.I?.Debug("Load dynamic displayKey: " + assetListPath + ", StreamingGroup = " + completed);
                    LoadTableList(assetListPath);
                };
                return;
            }
        }
        LoadTableList(assetListPath);
    }

    private static void LoadTableList(string assetListPath)
    {
        var map = _displayKeyAsset ??= new Dictionary<int, DisplayKeyPathAsset>();
        var list = ResourceMgr.LoadScriptableObject<DKPathAssetList>(assetListPath);
        if (list == null)
        {
            D.I?.ErrorFormat("DisplayKey列表文件加载失败: {0}", assetListPath);
            return;
        }
        foreach (var tablePath in list.paths)
        {
            var table = ResourceMgr.LoadScriptableObject<DisplayKeyPathAsset>(tablePath);
            if (table == null) continue;
            int? value = TypeValue(table.type);
            if (value == null)
            {
                D.I?.ErrorFormat("{0} {1} 类型错误，无法解析", tablePath, table.type);
                continue;
            }
            if (map.TryGetValue(value.Value, out var held))
            {
                // A group fetched twice loads the very same table again: nothing to merge.
                if (ReferenceEquals(held, table)) continue;
                // The first table loaded for a type is extended in place and serves the whole
                // type; on a duplicate key the table loaded last wins.
                foreach (var (key, entry) in table.paths) held.paths[key] = entry;
            }
            else
                map.Add(value.Value, table);
        }
    }

    private static List<string> TypeNames
    {
        get
        {
            // The result is cached even when the settings or the asset are missing, so an empty
            // list is then kept.
            if (_displayKeyTypeNames != null) return _displayKeyTypeNames;
            var settings = ProjectSettings.Get<DisplayKeySettings>();
            var def = settings == null ? null : ResourceMgr.LoadScriptableObject<DKTypeDef>(settings.typeNamePath);
            return _displayKeyTypeNames = def?.typeNames ?? new List<string>();
        }
    }

    /// <summary>
    /// The first type name gives 1 and the second 2; a null or empty name gives null, which makes
    /// LoadTableList skip the table.
    /// </summary>
    private static int? TypeValue(string? name) =>
        string.IsNullOrEmpty(name) ? null : TypeNames.IndexOf(name) + 1;

    /// <summary>
    /// Reverses TypeValue for log messages: with three names, 2 gives the second name, while 7 is
    /// out of range and gives "7".
    /// </summary>
    private static string TypeText(int value) =>
        value >= 1 && value <= TypeNames.Count ? TypeNames[value - 1] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Tries the tables one after another and returns the first hit; use the overload with a type
    /// when a key may occur under several types. A miss is logged and gives an empty string, not
    /// null.
    /// </summary>
    public static string ToDisplayKeyAssetPath(int displayKey)
    {
        foreach (var table in DisplayKeyAsset.Values)
            if (table.paths.TryGetValue(displayKey, out var entry)) return entry.objPath;
        D.I?.ErrorFormat("dk:{0} 在所有的dk表中找不到", displayKey);
        return "";
    }

    public static string ToDisplayKeyAssetPath(int displayKey, int type)
    {
        if (!DisplayKeyAsset.TryGetValue(type, out var table))
        {
            D.I?.ErrorFormat("dk:{0} 没有找到类型{1}的dk表", displayKey, TypeText(type));
            return "";
        }
        if (table.paths.TryGetValue(displayKey, out var entry)) return entry.objPath;
        D.I?.ErrorFormat("dk:{0} 在类型{1}的dk表中找不到", displayKey, TypeText(type));
        return "";
    }

    internal static void ResetForTests()
    {
        _displayKeyAsset = null;
        _displayKeyTypeNames = null;
    }
}
