/*
 * Runs one login by pairing the system browser with a temporary TCP listener that answers the
 * redirect like a small web server. StartAsync binds the port, starts AcceptAsync in the
 * background, opens the login page and waits on a completion source. AcceptAsync hands each
 * connection to IncomingHttpRequest, which gets the head from ReadHeadAsync, writes the answer
 * page and returns the full URL that completes the wait. Cancellation completes the same source,
 * and whichever comes first wins. Leaving StartAsync stops the listener, which also ends a waiting
 * accept.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace ORV.OAuth.Browser;

/// <summary>
/// The system browser with a one-request loopback listener on 127.0.0.1: the first request that
/// reaches the port is the provider's redirect; it gets a page that sends the user back to the app.
/// </summary>
public sealed class StandaloneBrowser : IBrowser
{
    // A URL scheme, optionally with ":" and a path; nothing that could leave the page's attribute or script.
    private static readonly Regex sSafeScheme = new(@"^[A-Za-z][A-Za-z0-9+.\-]*(:[^""'<>\\\s\p{C}]*)?$", RegexOptions.CultureInvariant);

    private TaskCompletionSource<BrowserResult>? _taskCompletionSource;
    /// <summary>
    /// Scheme for the answer page, set before the listener starts because the background loop reads
    /// it; empty when the given scheme was refused.
    /// </summary>
    private string _urlScheme = "";

    public async Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken)
    {
        // Without asynchronous continuations the caller's code after the wait could run inside the
        // accept loop or the cancellation callback that completes the source.
        var pending = new TaskCompletionSource<BrowserResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _taskCompletionSource = pending;
        using var registration = cancellationToken.Register(() => pending.TrySetCanceled(cancellationToken));
        _urlScheme = IsSafeUrlScheme(urlScheme) ? urlScheme : "";
        string prefix = AddForwardSlashIfNecessary(string.Format(System.Globalization.CultureInfo.InvariantCulture, "http://localhost:{0}/", port));
        var listener = new TcpListener(IPAddress.Loopback, port);
        // Binding comes before the browser opens so that a fast redirect finds the port listening;
        // a port already in use throws here and no page is opened.
        listener.Start();
        try
        {
            AcceptAsync(listener, prefix, pending).Forget();
            Engine.Application.OpenUrl(loginUrl);
            return await pending.Task.ConfigureAwait(false);
        }
        finally
        {
            // Stopping makes a pending accept throw, which AcceptAsync takes as its signal to
            // return.
            listener.Stop();
            listener.Dispose();
        }
    }

    /// <summary>True for a text that may be inserted into the answer page as the app's URL scheme.</summary>
    public static bool IsSafeUrlScheme(string? scheme) => !string.IsNullOrEmpty(scheme) && sSafeScheme.IsMatch(scheme);

    public static string AddForwardSlashIfNecessary(string address) => address.EndsWith('/') ? address : address + "/";

    /// <summary>
    /// The scheme goes into two attributes without escaping, so pass only text that IsSafeUrlScheme
    /// accepted, or an empty string.
    /// </summary>
    public static string GenerateResponseHtml(string scheme) =>
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta http-equiv=\"refresh\" content=\"0;url=" + scheme + "\">" +
        "<script>" +
        "function openAppAndClose(){setTimeout(function(){if(window.close){window.close();}else{alert('This window can only be closed manually.');}},1000);}" +
        "function closeTab(){setTimeout(function(){if(window.close){window.close();}else{alert('Please close this tab manually.');}},500);}" +
        "</script></head>" +
        "<body onload=\"openAppAndClose()\">" +
        "<b>Login successful.</b>" +
        "<p>Redirecting to the app automatically. If not redirected, click <a href=\"" + scheme + "\" onclick=\"closeTab()\">here</a>.</p>" +
        "<p>This window can be closed manually.</p>" +
        "</body></html>";

    /// <summary>Answers requests until one was answered with the page; a client that goes away is ignored.</summary>
    private async Task AcceptAsync(TcpListener listener, string prefix, TaskCompletionSource<BrowserResult> pending)
    {
        while (!pending.Task.IsCompleted)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            using (client)
            {
                try
                {
                    // The page is written before the URL comes back, so StartAsync resumes only
                    // after the browser was answered. Null leaves the source open and the loop
                    // takes the next client.
                    string? url = await IncomingHttpRequest(client, prefix).ConfigureAwait(false);
                    if (url != null) pending.TrySetResult(new BrowserResult(BrowserStatus.Success, url));
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>Reads the request head, answers with the page and gives the request's full URL.</summary>
    private async Task<string?> IncomingHttpRequest(TcpClient client, string prefix)
    {
        var stream = client.GetStream();
        // One limit of 30 seconds covers reading the head and writing the answer together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
        if (head == null) return null;
        // For "GET /cb?code=a HTTP/1.1" the second part, "/cb?code=a", is the target that gets
        // appended to the prefix.
        string[] requestLine = head.Split("\r\n", 2)[0].Split(' ');
        if (requestLine.Length < 2) return null;
        string target = requestLine[1];
        if (!target.StartsWith('/')) target = "/" + target;
        byte[] body = Encoding.UTF8.GetBytes(GenerateResponseHtml(_urlScheme));
        string header = "HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
        await stream.FlushAsync(timeout.Token).ConfigureAwait(false);
        return prefix.TrimEnd('/') + target;
    }

    /// <summary>
    /// Returns the text before the blank line, or null when the client closes early, 16384 bytes
    /// hold no blank line, or the time runs out.
    /// </summary>
    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[16384];
        int filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
                if (read == 0) return null;
                filled += read;
                // All bytes so far are decoded again because the blank line may be split over two
                // reads.
                string text = Encoding.ASCII.GetString(buffer, 0, filled);
                int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end >= 0) return text[..end];
            }
        }
        catch (OperationCanceledException) { }
        return null;
    }
}
