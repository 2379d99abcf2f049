namespace QEL.ResourceManagement;

/// <summary>
/// What the address builders need of the asset and bundle managers: the content root set at run
/// time and a bundle's hash text in the merged manifest.
/// </summary>
public interface IContentLookup
{
    /// <summary>The content root set at run time, or null while none is set.</summary>
    string? AssetRootPath { get; }

    /// <summary>The bundle's hash text, or an empty text when the manifest has no such bundle.</summary>
    string GetBundleHash(string bundleName);
}
