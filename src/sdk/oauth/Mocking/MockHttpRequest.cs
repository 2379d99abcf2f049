/*
 * Parses one request from a socket for MockServer. ReadAsync collects bytes until IndexOfBlankLine
 * finds the end of the head, takes the body length from the headers, reads the rest of the body
 * and splits the target into path and query. Closing before the head is complete, exceeding a size
 * limit or running out of time gives null, on which the server closes the connection without an
 * answer.
 */
using System;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.OAuth.Mocking;

/// <summary>One HTTP/1.1 request as the mock server reads it: method, path, query and body.</summary>
internal sealed class MockHttpRequest
{
    private const int MaxHead = 16384;
    private const int MaxBody = 65536;

    private MockHttpRequest(string method, string path, string query, byte[] body)
    {
        Method = method;
        Path = path;
        Query = query;
        Body = body;
    }

    public string Method { get; }
    public string Path { get; }
    public string Query { get; }
    public byte[] Body { get; }

    /// <summary>The request, or null when the client sent no well-formed head in time.</summary>
    public static async Task<MockHttpRequest?> ReadAsync(NetworkStream stream)
    {
        // The limit of 30 seconds spans head and body together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headEnd = -1;
        try
        {
            while (headEnd < 0)
            {
                int read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
                if (read == 0) return null;
                buffer.Write(chunk, 0, read);
                // The sum of both limits applies because a read may bring body bytes along with
                // the head.
                if (buffer.Length > MaxHead + MaxBody) return null;
                // The stream's internal array can be longer than what was written, so the count
                // limits the search.
                headEnd = IndexOfBlankLine(buffer.GetBuffer(), (int)buffer.Length);
            }
            byte[] all = buffer.ToArray();
            string head = Encoding.ASCII.GetString(all, 0, headEnd);
            string[] lines = head.Split("\r\n");
            string[] first = lines[0].Split(' ');
            if (first.Length < 2) return null;
            int length = 0;
            // "Content-Length:" is 15 characters long, so "Content-Length: 12" gives 12. A value
            // that does not parse gives 0, and if the header repeats, the last one counts.
            foreach (string line in lines)
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    int.TryParse(line.AsSpan(15).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length);
            if (length < 0 || length > MaxBody) return null;
            var body = new MemoryStream();
            // Body bytes that came with the head are kept: with 64 bytes read and the blank line
            // at 50, the last 10 start the body.
            body.Write(all, headEnd + 4, all.Length - headEnd - 4);
            while (body.Length < length)
            {
                int read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
                // A client that closes early still yields a request, with the shorter body.
                if (read == 0) break;
                body.Write(chunk, 0, read);
            }
            string target = first[1];
            int question = target.IndexOf('?');
            string path = question >= 0 ? target[..question] : target;
            // The query keeps its question mark: "/a?b=1" gives "/a" and "?b=1".
            string query = question >= 0 ? target[question..] : "";
            byte[] bytes = body.ToArray();
            // Bytes beyond the declared length are cut off, so a request without that header has
            // an empty body.
            if (bytes.Length > length) Array.Resize(ref bytes, length);
            return new MockHttpRequest(first[0], path, query, bytes);
        }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>
    /// Gives the index of the first byte of CR LF CR LF, which is also the length of the head, or
    /// -1 when it has not arrived yet.
    /// </summary>
    private static int IndexOfBlankLine(byte[] data, int count)
    {
        for (int i = 0; i + 3 < count; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }
}
