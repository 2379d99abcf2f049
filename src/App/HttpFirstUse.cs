using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace App;

/// <summary>
/// The HTTP client's one-time set-up, paid before the boot's first request needs it: one exchange through a handler
/// made as the program's are, over a connection of this class's own that answers from memory. Nothing reaches the
/// network; the connection pool, the request writer, the response reader and the decompression layer have run once.
/// </summary>
internal static class HttpFirstUse
{
    private static readonly byte[] sAnswer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");

    public static async Task RunAsync()
    {
        // The answer comes from memory at once; the bound only keeps a fault here from leaving the exchange pending.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = HttpHandlerFactory.CreateClient(new HttpHandlerOptions
        {
            Decompression = DecompressionMethods.All,
            Connect = (_, _) => ValueTask.FromResult<Stream>(new AnsweringStream()),
        });
        using var request = new HttpRequestMessage(HttpMethod.Get, "http://first-use.invalid/");
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, bound.Token).ConfigureAwait(false);
        var body = await response.Content.ReadAsStreamAsync(bound.Token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            byte[] buffer = new byte[16];
            while (await body.ReadAsync(buffer, bound.Token).ConfigureAwait(false) > 0) { }
        }
        foreach (var header in response.Headers) _ = header.Value;
        foreach (var header in response.Content.Headers) _ = header.Value;
    }

    // Takes the request and gives the one answer back, then the end of the stream.
    private sealed class AnsweringStream : Stream
    {
        private int mRead;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, sAnswer.Length - mRead);
            sAnswer.AsSpan(mRead, n).CopyTo(buffer);
            mRead += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer.AsSpan(offset, count)));

        public override void Write(byte[] buffer, int offset, int count) { }

        public override void Write(ReadOnlySpan<byte> buffer) { }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush() { }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
