/*
 * Contract between a finished request and its post-processing, which yields a RetrieveResult
 * asynchronously and may expose a ContentBundle, null when there is none.
 */
using System;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Post-processing of a finished <see cref="WebRequest"/>.</summary>
public interface IWebRequestHandler : IDisposable
{
    void WaitForComplete();
    void OnDownloadComplete(bool afterDownloading);
    Task<RetrieveResult> DownloadPostProcess(WebRequest webRequest);
    ContentBundle? AssetBundle { get; }
    void Cancel();
}
