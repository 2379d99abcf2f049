/*
 * Looks up the browser registered for the running platform and forwards the login to it with
 * unchanged arguments, returning that browser's own task. Entries are added through
 * platformBrowsers before StartAsync is called.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace ORV.OAuth.Browser;

/// <summary>Hands the login to the browser its owner registered for the platform the app runs on.</summary>
public sealed class CrossPlatformBrowser : IBrowser
{
    private readonly Dictionary<RuntimePlatform, IBrowser?> _platformBrowsers = new();

    public Dictionary<RuntimePlatform, IBrowser?> platformBrowsers => _platformBrowsers;

    public Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken)
    {
        var platform = Application.Platform;
        // A missing key and a null entry are treated alike. The error comes back as a faulted
        // task, so it surfaces on await.
        if (!_platformBrowsers.TryGetValue(platform, out var browser) || browser == null)
            return Task.FromException<BrowserResult>(new NotSupportedException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "There is no browser found for '{0}' platform.", platform)));
        return browser.StartAsync(loginUrl, redirectUrl, port, urlScheme, cancellationToken);
    }
}
