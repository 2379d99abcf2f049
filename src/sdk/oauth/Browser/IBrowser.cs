using System.Threading;
using System.Threading.Tasks;

namespace ORV.OAuth.Browser;

/// <summary>Shows the provider's login page and brings the redirect back.</summary>
public interface IBrowser
{
    /// <summary>One outcome per call; a cancelled wait ends with a cancellation, a listener that cannot start with its own failure.</summary>
    Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken);
}
