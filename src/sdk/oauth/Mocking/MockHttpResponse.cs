/*
 * Builds the mock server's answers and writes them to the socket. The factory methods fix status,
 * extra headers and body, and WriteAsync adds the status line, length and closing header.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace ORV.OAuth.Mocking;

/// <summary>A complete answer of the mock server, written in one go and then closed.</summary>
internal sealed class MockHttpResponse
{
    private readonly int mStatus;
    /// <summary>
    /// Empty, or complete header lines that each end in CR LF, because WriteAsync puts the next
    /// header directly after them.
    /// </summary>
    private readonly string mHeaders;
    private readonly byte[] mBody;

    private MockHttpResponse(int status, string headers, byte[] body)
    {
        mStatus = status;
        mHeaders = headers;
        mBody = body;
    }

    public static MockHttpResponse Empty(int status) => new(status, "", System.Array.Empty<byte>());

    public static MockHttpResponse Text(int status, string contentType, string text) =>
        new(status, "Content-Type: " + contentType + "; charset=utf-8\r\n", Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The location is later encoded as ASCII, so other characters must already be percent-encoded.
    /// </summary>
    public static MockHttpResponse Redirect(string location) => new(302, "Location: " + location + "\r\n", System.Array.Empty<byte>());

    public async Task WriteAsync(NetworkStream stream)
    {
        string reason = mStatus switch { 200 => "OK", 302 => "Found", 400 => "Bad Request", 404 => "Not Found", _ => "Status" };
        // The length counts encoded bytes, not characters, and the empty line at the end separates
        // head from body.
        string head = "HTTP/1.1 " + mStatus.ToString(CultureInfo.InvariantCulture) + " " + reason + "\r\n" + mHeaders
            + "Content-Length: " + mBody.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(mBody).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }
}
