namespace ORV.OAuth.Browser;

/// <summary>How a browser login ended: the redirect URL that came back, or why none did.</summary>
public sealed class BrowserResult
{
    public BrowserResult(BrowserStatus status, string redirectUrl) : this(status, redirectUrl, "") { }

    public BrowserResult(BrowserStatus status, string redirectUrl, string error)
    {
        this.status = status;
        this.redirectUrl = redirectUrl ?? "";
        this.error = error ?? "";
    }

    public BrowserStatus status { get; }

    public string redirectUrl { get; }

    public string error { get; }
}
