using System.Collections.Generic;

namespace QEL.ResourceManagement;

/// <summary>A list of content sources.</summary>
public sealed class BundleSourceManifest
{
    public List<BundleSource> sources = new();
}
