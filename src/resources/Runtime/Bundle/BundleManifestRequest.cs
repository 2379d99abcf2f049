using System;
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>One fetch of a source manifest by (source name, version); done exactly once, with or without data.</summary>
public sealed class BundleManifestRequest
{
    private readonly string m_SourceName;
    private readonly string? m_Version;
    private bool m_IsDone;
    private BundleManifest? m_BundleManifest;
    private Task? m_Fetch;

    public BundleManifestRequest(string sourceName, string? version)
    {
        m_SourceName = sourceName;
        m_Version = version;
    }

    public static BundleManifestRequest Get(string sourceName, string? version) => new(sourceName, version);

    public bool isDone => m_IsDone;

    public BundleManifest? data => m_BundleManifest;

    /// <summary>The running fetch, for awaiting code; completes when <see cref="isDone"/> is set.</summary>
    public Task Completion => m_Fetch ?? Task.CompletedTask;

    public BundleManifestRequestAsyncOperation Send()
    {
        var operation = new BundleManifestRequestAsyncOperation(this);
        m_Fetch = Fetch();
        return operation;
    }

    private async Task Fetch()
    {
        try
        {
            m_BundleManifest = await BundleManifestDownloader.Get(m_SourceName, m_Version);
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
            m_BundleManifest = null;
        }
        finally
        {
            m_IsDone = true;
        }
    }
}
