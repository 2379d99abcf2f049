/*
 * Loads the bundle file within Initialize itself and then its dependencies, also synchronously; a
 * failed load is recorded in error, but the dependencies are still requested.
 */
using Engine;

namespace QEL.ResourceManagement;

/// <summary>A packaged bundle loaded synchronously from the packaged-data folder.</summary>
public class BundleInternal : Bundle
{
    public BundleInternal(string? bundleName) : base(bundleName)
    {
    }

    public override void Initialize()
    {
        string path = BundleUtility.GetInternalPath(name);
        m_AssetBundle = ContentBundle.LoadFromFile(path);
        if (m_AssetBundle == null) error = name + " LoadFromFile failed";
        ResLog.Debug($"BundleInternal {name} request {path} error: {error}");
        LoadDependencies(async: false);
    }
}
