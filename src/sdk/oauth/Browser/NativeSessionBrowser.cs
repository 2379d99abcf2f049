using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.OAuth.Browser;

/// <summary>
/// The shape both iOS browsers share: a native session for the login URL and the redirect's scheme, waited for
/// until its completion, a cancellation or a failed start; the session is disposed before the outcome is passed on.
/// </summary>
public abstract class NativeSessionBrowser<TError> : IBrowser
{
    private TaskCompletionSource<BrowserResult>? _taskCompletionSource;

    /// <summary>Makes the bridge's session with <see cref="AuthenticationSessionCompletionHandler"/> as its handler.</summary>
    protected abstract NativeAuthenticationSession<TError> CreateSession(string loginUrl, string callbackUrlScheme);

    /// <summary>The browser outcome of a native completion.</summary>
    protected abstract BrowserResult ResultOf(string callbackUrl, TError error);

    public async Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(loginUrl)) throw new ArgumentNullException(nameof(loginUrl));
        if (string.IsNullOrEmpty(redirectUrl)) throw new ArgumentNullException(nameof(redirectUrl));
        var pending = new TaskCompletionSource<BrowserResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _taskCompletionSource = pending;
        // The native session takes only the scheme: "orvgame://login" gives "orvgame".
        string scheme = redirectUrl.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        using var session = CreateSession(loginUrl, scheme);
        using var registration = cancellationToken.Register(() => pending.TrySetCanceled(cancellationToken));
        if (!session.Start()) pending.TrySetResult(new BrowserResult(BrowserStatus.UnknownError, "", "Browser could not be started."));
        try
        {
            return await pending.Task.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            session.Cancel();
            throw;
        }
    }

    /// <summary>Completes the pending wait with the session's outcome; a second completion changes nothing.</summary>
    public void AuthenticationSessionCompletionHandler(string callbackUrl, TError error) =>
        _taskCompletionSource?.TrySetResult(ResultOf(callbackUrl, error));
}
