/*
 * Checks the bytes that sending puts on the wire, from whole frames down to the gather write under
 * them. The first test plays the client by hand with a raw socket, takes the agreed key from the
 * exchange, and compares what a connection sends with what the codec yields for the same inputs.
 * The other two drive SocketSend.All directly: once with a scripted writer that takes only part of
 * the data, and once with a real non-blocking socket whose reader is slow.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Crypto;
using Net.Common;
using Net.Tcp.Common;

namespace Network.Tests.Tcp;

public class SendPathTests
{
    // Sizes on both sides of the gather write's threshold, and frames far larger than the socket's buffers.
    private static readonly int[] s_Sizes = { 0, 1, 100, 2047, 2048, 70_000, 3_000_000 };

    [Theory]
    [InlineData(0x00)]
    [InlineData(0x20)]
    [InlineData(0x40)]
    [InlineData(0x80)]
    [InlineData(0xC0)]
    [InlineData(0xE0)]
    public async Task Frames_on_the_wire_are_the_codecs_bytes_for_every_size_and_flags_byte(byte flag)
    {
        using var server = new TcpServerFixture(() => new RecordingHandler(), flag);
        using Socket peer = RawTcpPeer.Open(server.Port);
        peer.ReceiveTimeout = 20_000;
        byte[] key = RawTcpPeer.Exchange(peer, TestKeys.Pub);
        RecordingHandler handler = server.WaitHandler();
        // The registry records the handler before the connection it makes for it is initialized.
        Assert.True(Wait.Until(() => handler.Connection != null));
        IConnection conn = handler.Connection!;

        // Each payload sits at an odd offset inside a larger array; half of them compress, half do not.
        var sources = s_Sizes.Select((size, i) =>
        {
            // Seven unused bytes lie before the payload and five behind it, so a send that ignored
            // the offset or the size would put wrong bytes on the wire.
            byte[] source = new byte[size + 12];
            // The phrase is 16 characters long, so size / 16 + 1 repeats always cover the payload:
            // size 100 gives 7 repeats, or 112 bytes, of which the first 100 are copied.
            byte[] fill = i % 2 == 0 ? Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("move x 17 y 3.5 ", size / 16 + 1))) : RandomNumberGenerator.GetBytes(size);
            Array.Copy(fill, 0, source, 7, size);
            return source;
        }).ToArray();
        var expected = new MemoryStream();
        var encryptor = new AesEncryptor(key, key);
        for (int i = 0; i < s_Sizes.Length; i++)
        {
            // The frame number starts at 0 and must step as the connection's own does, or the
            // encoded frames would differ; with seven sizes it runs from 0 to 6.
            new CPack().Encode(sources[i], expected, 7, s_Sizes[i], encryptor, i % 31, flag);
        }

        // Sends run beside the read because the larger frames can fill the socket's buffers, and a
        // blocked send on this thread would leave nobody to drain them.
        Task sending = Task.Run(() =>
        {
            for (int i = 0; i < s_Sizes.Length; i++)
            {
                conn.Send(sources[i], 7, s_Sizes[i]);
            }
        });
        byte[] received = RawTcpPeer.ReadExactly(peer, (int)expected.Length);
        await sending.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(expected.ToArray().AsSpan().SequenceEqual(received), "frames differ from the codec's");
        Assert.True(conn.Running);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(5000)]
    public void A_gather_write_taken_in_pieces_hands_over_every_byte_once_in_order(int most)
    {
        byte[] head = RandomNumberGenerator.GetBytes(20);
        byte[] body = RandomNumberGenerator.GetBytes(12_345);
        ArraySegment<byte>[] parts = { new ArraySegment<byte>(head, 3, 9), new ArraySegment<byte>(body, 5, 12_000) };
        var wire = new MemoryStream();
        int calls = 0;
        // Takes at most `most` bytes per call, and nothing on every third call (a socket that is full for now).
        SocketSend.All(wire, parts, (target, segments) =>
        {
            if (++calls % 3 == 0)
            {
                return 0;
            }
            // With most = 10 the first call takes all 9 bytes of the head and 1 of the body, so
            // the next must resume inside the body; with most = 9 it stops exactly on the
            // boundary.
            int left = most;
            foreach (ArraySegment<byte> s in segments)
            {
                int n = Math.Min(left, s.Count);
                target.Write(s.AsSpan(0, n));
                left -= n;
            }
            return most - left;
        });
        Assert.Equal(head.AsSpan(3, 9).ToArray().Concat(body.AsSpan(5, 12_000).ToArray()), wire.ToArray());
    }

    [Fact]
    public async Task A_gather_write_on_a_full_non_blocking_socket_finishes_as_the_reader_drains_it()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { SendBufferSize = 4096 };
        sender.Connect(listener.LocalEndPoint!);
        using Socket reader = listener.Accept();
        reader.ReceiveTimeout = 20_000;
        // Switched only after Connect, which on a non-blocking socket would throw WouldBlock
        // instead of waiting.
        sender.Blocking = false;

        byte[] head = RandomNumberGenerator.GetBytes(9);
        byte[] body = RandomNumberGenerator.GetBytes(1_000_000);
        Task<byte[]> reading = Task.Run(() =>
        {
            // Small reads keep the sender meeting a full socket again and again.
            var got = new MemoryStream();
            var chunk = new byte[1500];
            while (got.Length < head.Length + body.Length)
            {
                int n = reader.Receive(chunk);
                // Zero means the sender closed; leaving the loop lets the comparison fail on short
                // data instead of spinning.
                if (n == 0)
                {
                    break;
                }
                got.Write(chunk, 0, n);
            }
            return got.ToArray();
        });
        SocketSend.All(sender, new[] { new ArraySegment<byte>(head), new ArraySegment<byte>(body) });
        byte[] received = await reading.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(head.Concat(body), received);
    }
}
