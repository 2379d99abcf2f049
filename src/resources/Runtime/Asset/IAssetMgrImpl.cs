using System;
using System.Threading.Tasks;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>
/// The asset manager's backend. The content operations are declared here; the asset-table operations
/// (existence, handle creation) are declared in the other part of this interface, with the asset handles.
/// </summary>
public partial interface IAssetMgrImpl
{
    Task Initialize();

    Task UsePackageManifest();

    Task<bool> PullManifest(UpdateType[] updateTypes);

    long GetChangedSize();

    Task<bool> UpdateChanges(Action<float, float>? onDownloading, Func<Task<bool>>? downloadFailHandler, Func<RetrieveResult, Task>? error);

    Task ClearCacheAsync();
}
