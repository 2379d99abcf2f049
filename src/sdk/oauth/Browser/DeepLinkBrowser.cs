using System.Threading;
using System.Threading.Tasks;

namespace ORV.OAuth.Browser;

/// <summary>
/// Opens the login page in the system browser and takes the next deep link that brings the app back (its URL
/// scheme) as the redirect. The redirect address, port and scheme arguments are not used.
/// </summary>
public sealed class DeepLinkBrowser : IBrowser
{
    private TaskCompletionSource<BrowserResult>? _taskCompletionSource;

    public async Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken)
    {
        var pending = new TaskCompletionSource<BrowserResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _taskCompletionSource = pending;
        using var registration = cancellationToken.Register(() => pending.TrySetCanceled(cancellationToken));
        Engine.Application.DeepLinkActivated += OnDeepLinkActivated;
        try
        {
            Engine.Application.OpenUrl(loginUrl);
            return await pending.Task.ConfigureAwait(false);
        }
        finally
        {
            Engine.Application.DeepLinkActivated -= OnDeepLinkActivated;
        }
    }

    /// <summary>Completes the wait with the link; a later link before the caller resumed is ignored.</summary>
    public void OnDeepLinkActivated(string url) => _taskCompletionSource?.TrySetResult(new BrowserResult(BrowserStatus.Success, url));
}
