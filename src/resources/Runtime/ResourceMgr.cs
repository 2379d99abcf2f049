using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>
/// The static facade of the resource framework. Every load takes one reference on the asset's
/// handle; binding records that an owner holds such a reference, and the owner check gives the
/// references of vanished owners back. Main thread only unless a member says otherwise.
/// </summary>
public static partial class ResourceMgr
{
    /// <summary>Seconds between two owner checks.</summary>
    public const float UpdateInterval = 5.0f;

    private static HashSet<string>? m_ExtractingBundles;

    /// <summary>Raised with the new content root when it changes (subscribing is safe from any thread).</summary>
    public static event Action<string?>? RootPathChanged;

    /// <summary>
    /// Starts the framework: the asset manager, then the settings loader hook. It begins as a step of its own and
    /// goes on step by step, so that no frame carries the whole start (the boot runs it beside the SDK start while its
    /// screen animates); steps share a frame while it has budget left.
    /// </summary>
    public static async Task Init()
    {
        await EngineTask.NextStep();
        ResourceAssetLayer.Install();
        await AssetManager.Initialize();
        QEL.Settings.SerializedUtils.SerializedLoader = LoadSettingsAsset;
    }

    [ThreadStatic]
    private static bool sLoadingSettings;

    internal static SettingsAsset? LoadSettingsAsset(string path)
    {
        // Looking a path up reads settings itself (the resource settings, the address groups): a settings
        // load inside a settings load answers none, so the registry falls back to the packaged asset.
        if (sLoadingSettings) return null;
        sLoadingSettings = true;
        try
        {
            if (!Exists(path, false)) return null;
            // A settings path ends in "<type name>.asset": bundles keep the JSON, the type says what to make of it.
            var loaded = LoadResource(path, SettingsTypeOf(path)) as SettingsAsset;
            if (loaded != null) BindAsset(loaded, path);
            return loaded;
        }
        finally
        {
            sLoadingSettings = false;
        }
    }

    private static readonly Dictionary<string, Type> sSettingsTypes = new(StringComparer.Ordinal);

    private static Type SettingsTypeOf(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        lock (sSettingsTypes)
        {
            if (sSettingsTypes.TryGetValue(name, out var known)) return known;
            Type found = typeof(SettingsAsset);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
                foreach (var t in types)
                {
                    if (t.Name != name || t.IsAbstract || !t.IsSubclassOf(typeof(SettingsAsset))) continue;
                    found = t;
                    break;
                }
                if (found != typeof(SettingsAsset)) break;
            }
            sSettingsTypes[name] = found;
            return found;
        }
    }

    /// <summary>Always <see cref="AssetType.RemoteBundle"/>; setting it has no effect.</summary>
    public static AssetType LoadType
    {
        get => AssetType.RemoteBundle;
        set { }
    }

    public static string? RootPath
    {
        get => AssetManager.AssetRootPath;
        set
        {
            if (string.Equals(value, AssetManager.AssetRootPath, StringComparison.Ordinal)) return;
            Debug.Log("Set resource root path: " + value);
            AssetManager.AssetRootPath = value;
            RootPathChanged?.Invoke(value);
        }
    }

    public static bool Exists(string? assetPath, bool localExist = false) =>
        !string.IsNullOrEmpty(assetPath) && AssetManager.Exists(assetPath, localExist);

    public static string? UsingVariant
    {
        get => BundleManager.UsingVariant;
        set => BundleManager.UsingVariant = value ?? "";
    }

    public static int AssetCount => AssetManager.AssetCount;

    public static int UnusedAssetCount => AssetManager.UnusedAssetCount;

    public static Dictionary<string, Asset> AllAssets => AssetManager.AllAssets;

    public static Action<string>? GenericOnLoaded
    {
        get => AssetManager.GenericOnLoaded;
        set => AssetManager.GenericOnLoaded = value;
    }

    public static Action? OnUpdate
    {
        get => AssetMgrProxy.OnUpdate;
        set => AssetMgrProxy.OnUpdate = value;
    }

    public static bool CaseSensitive => Settings.assetPathCaseSensitive;

    /// <summary>Drops the memo of pulled manifests (after a content update that did not fail).</summary>
    public static void Refresh() => BundleManifestDownloader.Dispose();

    /// <summary>Runs the reclamation now: the immediate owner check and a due asset sweep.</summary>
    public static void Collect() => AssetManager.Collect();

    internal static ResourceSettings Settings => ResourceSettings.Instance;
}
