using System.Runtime.CompilerServices;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Wait object of a manifest request: keeps a routine waiting while the request is not done; awaitable.</summary>
public sealed class BundleManifestRequestAsyncOperation : CustomWait
{
    public BundleManifestRequestAsyncOperation(BundleManifestRequest request) => this.request = request;

    public BundleManifestRequest request { get; }

    public override bool KeepWaiting => !request.isDone;

    public TaskAwaiter GetAwaiter() => request.Completion.GetAwaiter();
}
