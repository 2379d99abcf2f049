/*
 * Checks the layering of the source folders under src/resources. Bind collects the folders and the
 * type uses between them once, and both tests share that graph through sGraph. One test compares
 * the folders found with sOrder, and the other hands the uses, the order and the declared
 * exceptions to FolderUses. The first backs up the second, because a folder missing from sOrder
 * has no proper rank.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Tests.Support;

namespace Resources.Tests;

/// <summary>
/// The resources library is one assembly, so its build cannot see which of its folders use which. The folders of
/// Runtime (and the bundle-diff code beside it) stand in one declared order, lowest first; a folder's sources use
/// only types of the folders below it, save the uses listed here, each with its reason. A new use up the order fails
/// this test until it is declared (or moved), and a declared use that no longer happens must be taken off the list.
/// </summary>
public sealed class FolderDependencyTests
{
    // "Runtime" is the facade (ResourceMgr and the files beside it in Runtime itself).
    private static readonly string[] sOrder =
        { "Settings", "Utility", "WebAsset", "bundlediff", "Source", "Streaming", "Diff", "Bundle", "DisplayKey", "Asset", "Runtime", "Extract" };

    /// <summary>
    /// Each entry covers one pair of types, not a pair of folders. StreamingGroup therefore needs
    /// one entry for AssetManager and another for IAssetLayer, though the reason is the same. Type
    /// names must match the code, so renaming a listed type means changing its entry too.
    /// </summary>
    private static readonly (string User, string Used, string Why)[] sDeclaredUpward =
    {
        ("RetrieveSetting", "RetrieveTiming", "a retrieve setting names when its content is fetched, in the streaming part's terms"),
        ("RetrieveSetting", "RetrieveType", "a retrieve setting names how its content is fetched, in the streaming part's terms"),
        ("StreamingSettings", "RetrieveTiming", "the streaming settings' default is a retrieve timing"),
        ("BundleUtility", "AssetManager", "the bundle helpers answer the asset root that the asset manager holds"),
        ("BundleUtility", "BundleManager", "a bundle's address is made from the hash the bundle manager knows for it"),
        ("ResLog", "ErrorCode", "a failed download is reported with the streaming part's error code (a full disk once per run)"),
        ("BundleSource", "BundleManifest", "a content source holds the manifests it pulled"),
        ("BundleSource", "BundleManifestRequest", "a content source pulls its manifests through the manifest requests"),
        ("BundleSourceMgr", "BundleManager", "the source list keeps a source current only while all its bundles are packed or cached"),
        ("BundleSourceMgr", "BundleManifestDownloader", "a source the list drops has its cached manifests deleted"),
        ("BundleSourceMgr", "DownloadUtil", "the source list's cache folder is made by the download helpers"),
        ("StreamingGroup", "AssetManager", "a streamed group reports its downloads to the asset layer the asset manager holds"),
        ("StreamingGroup", "IAssetLayer", "a streamed group reports its downloads to the asset layer the asset manager holds"),
        ("StreamingGroup", "BundleData", "a streamed group is a list of bundles"),
        ("StreamingGroup", "BundleManager", "a streamed group asks which of its bundles are packed or cached"),
        ("StreamingManager", "BundleData", "a streamed group is made of the bundles of a manifest"),
        ("StreamingManager", "BundleManager", "streaming in game takes the bundles the bundle manager knows and has not got"),
        ("StreamingManager", "BundleManifest", "a group can be made of the bundles of one manifest that changed"),
        ("BsDiffDownloader", "AssetManager", "a patch is applied to the bundle under the asset root"),
        ("BundleManager", "AssetManager", "a manifest change is passed on to the asset layer the asset manager holds"),
        ("BundleManager", "IAssetLayer", "a manifest change is passed on to the asset layer the asset manager holds"),
        ("AssetManager", "LoadSceneWrapper", "a scene load reports its progress through the facade's wrapper"),
        ("AssetMgrProxy", "ResourceMgr", "the asset manager's frame is the facade's update"),
        ("AssetRef", "ResourceMgr", "an asset reference loads and binds through the facade, which owns the owners' bindings"),
        ("ResourceAssetLayer", "ResourceMgr", "the asset layer is the facade's face towards the bundle and streaming parts"),
        ("ResourceAssetLayer", "SpriteAtlasLoader", "the asset layer starts and stops the sprite-atlas loader with the run"),
        ("ResourceRuntimeReset", "ResourceMgr", "the library's one reset at the end of a run sets every part back, the facade too"),
        ("ResourceRuntimeReset", "ImageLoadSessionManager", "the library's one reset at the end of a run sets every part back, the image loads too"),
        ("ResourceRuntimeReset", "BundleTextAssetExtractor", "the library's one reset at the end of a run sets every part back, the extraction too"),
        ("DisplayKeyExtension", "ResourceMgr", "the display-key tables are loaded as settings assets through the facade"),
    };

    /// <summary>
    /// Binding the sources is done on first use and only once for both tests. If Bind throws, Lazy
    /// keeps the exception and both tests fail with it.
    /// </summary>
    private static readonly Lazy<Graph> sGraph = new(Bind);

    [Fact]
    public void Every_folder_of_the_library_has_its_place_in_the_order()
    {
        // Both sides are sorted, so only membership counts here, not position. A new folder, a
        // removed one or a misspelt name in sOrder makes the lists differ.
        Assert.Equal(sOrder.OrderBy(f => f, StringComparer.Ordinal), sGraph.Value.Folders.OrderBy(f => f, StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_uses_only_types_of_the_folders_below_it_unless_the_use_is_declared()
    {
        FolderUses.AssertUpwardUsesDeclared(sGraph.Value.Uses, sOrder, sDeclaredUpward);
    }

    /// <summary>
    /// A lower rank means a lower layer: Settings is 0, Bundle 7, Asset 9 and Extract 11. Bundle
    /// may thus use Settings freely, while a use of Asset from Bundle goes up and must be declared.
    /// A folder not in sOrder gets -1, which would place it below everything.
    /// </summary>
    private static int Rank(string folder) => Array.IndexOf(sOrder, folder);

    private sealed record Graph(IReadOnlyList<string> Folders, IReadOnlyList<FolderUse> Uses);

    private static Graph Bind()
    {
        string root = Path.Combine(FolderUses.RepositoryRoot(), "src", "resources");
        string FolderOf(string relative)
        {
            string[] parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts[0] != "Runtime") return parts[0];
            return parts.Length > 2 ? parts[1] : "Runtime";
        }
        // Runtime is taken out of the top-level folders, replaced by its subfolders, and added
        // back once to stand for the files lying directly in it. This must yield the same names as
        // FolderOf.
        var folders = FolderUses.SourceFolders(root).Where(f => f != "Runtime")
            .Concat(FolderUses.SourceFolders(Path.Combine(root, "Runtime"))).Append("Runtime").ToList();
        return new Graph(folders, FolderUses.Bind(root, FolderOf, "Resources.", Rank));
    }
}
