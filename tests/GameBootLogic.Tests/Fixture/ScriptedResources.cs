/*
 * Answers the boot's content calls from memory, so that tests decide what each call returns
 * without a network. A test fills the settable members first, and the calls then return them as
 * tasks that are already complete, apart from an update, which runs the Update delegate with the
 * boot's own callbacks. Calls that change or refresh content add a line to Calls, in order, while
 * reads of texts add none.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using QEL.ResourceManagement;

namespace GameBootLogic.Tests;

/// <summary>
/// Content calls answered from memory: text assets by path, a scripted update outcome, and every call
/// recorded. Stands in for the content network where a test drives the boot's decisions.
/// </summary>
public sealed class ScriptedResources : IBootResources
{
    /// <summary>
    /// Paths match exactly, including case.
    /// </summary>
    public Dictionary<string, byte[]> Texts { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = new();

    /// <summary>What the update does with the callbacks it is given; by default nothing changed.</summary>
    public Func<Func<long, Task<bool>>, Action<float, float>, Func<Task<bool>>, Func<RetrieveResult, Task>, Task<UpdateResult>> Update { get; set; } =
        (_, _, _, _) => Task.FromResult(UpdateResult.NoContent);

    public bool PullManifestResult { get; set; } = true;

    /// <summary>
    /// Null lets InitAsync succeed.
    /// </summary>
    public Exception? InitFailure { get; set; }

    public AssetType LoadType { get; set; } = AssetType.RemoteBundle;

    public string RootPath { get; set; } = "";

    public BundleSourceManifest? CachedSources { get; set; }

    public BundleSourceManifest? RemoteSources { get; set; }

    public event Action<string, string, string?>? ManifestDownloadFailed;

    /// <summary>
    /// An event can be raised only from inside its class, so tests go through this method. Without
    /// subscribers it does nothing.
    /// </summary>
    public void RaiseManifestFailure(string path, string result, string? error) => ManifestDownloadFailed?.Invoke(path, result, error);

    public Task ClearCacheAsync()
    {
        Calls.Add("ClearCache");
        return Task.CompletedTask;
    }

    public Task InitAsync()
    {
        Calls.Add("Init");
        // The failure arrives as a faulted task, not as an exception thrown by the call, and the
        // call has been recorded by then.
        return InitFailure == null ? Task.CompletedTask : Task.FromException(InitFailure);
    }

    public Task InitializeWebAssetsAsync() => Task.CompletedTask;

    public Task<UpdateResult> UpdateChanges(Func<long, Task<bool>> consent, Action<float, float> progress, Func<Task<bool>> downloadFailed, Func<RetrieveResult, Task> bundleError)
    {
        Calls.Add("UpdateChanges");
        return Update(consent, progress, downloadFailed, bundleError);
    }

    public Task<bool> PullManifest(params UpdateType[] types)
    {
        // The requested types are part of the entry, joined by commas, so a test can tell pulls
        // apart.
        Calls.Add("PullManifest " + string.Join(",", types));
        return Task.FromResult(PullManifestResult);
    }

    public void Refresh() => Calls.Add("Refresh");

    public void Collect() => Calls.Add("Collect");

    /// <summary>
    /// A missing text gives an empty array here, but null from LoadTextUnmanagedStream.
    /// </summary>
    public byte[] LoadTextBytes(string path) => Texts.TryGetValue(path, out byte[]? b) ? b : Array.Empty<byte>();

    public Task<byte[]> LoadTextBytesAsync(string path) => Task.FromResult(LoadTextBytes(path));

    public string? CheckBundleOf(string path) => null;

    public List<string> ReleasedFailedLoads { get; } = new();

    public void ReleaseFailedLoad(string path) => ReleasedFailedLoads.Add(path);

    /// <summary>
    /// The stream is read-only over the stored array.
    /// </summary>
    public Stream? LoadTextUnmanagedStream(string path) => Texts.TryGetValue(path, out byte[]? b) ? new MemoryStream(b, false) : null;
}
