/*
 * Checks the shared stream and buffer pools and the number, address and port helpers of NetHelper.
 * The pools are static and other tests may use them at the same time, so the tests here look for
 * their own object among those handed out instead of expecting it next. The last test works on a
 * real loopback port and reads the log through LogCapture.
 */
using System;
using Helper;
using Net.Common;

namespace Network.Tests.Common;

public class PoolAndHelperTests
{
    [Fact]
    public void ReleasingAStreamTwice_QueuesItOnce_AndGetRewindsIt()
    {
        PooledMemoryStream stream = MemoryStreamPool.Get();
        stream.Write(new byte[] { 1, 2, 3 });
        stream.Dispose();
        // Dispose must leave the stream usable, or this write would throw. It also leaves content
        // behind that Get has to clear.
        stream.Write(new byte[] { 4 });
        MemoryStreamPool.Release(stream);
        MemoryStreamPool.Release(stream);
        Assert.True(stream.IsIdle);
        // Other tests use the pool too; drain until our stream comes back, and never see it twice.
        int seen = 0;
        var taken = new System.Collections.Generic.List<PooledMemoryStream>();
        // Streams stay in the list until the loop ends, so this test cannot feed its own stream
        // back and a second sighting would mean a double entry. The bound stops the loop if other
        // tests keep refilling the pool.
        for (int i = 0; i < 10000 && MemoryStreamPool.Count > 0; i++)
        {
            PooledMemoryStream s = MemoryStreamPool.Get();
            taken.Add(s);
            if (ReferenceEquals(s, stream))
            {
                seen++;
                Assert.False(s.IsIdle);
                Assert.Equal(0, s.Position);
                Assert.Equal(0, s.Length);
            }
        }
        foreach (PooledMemoryStream s in taken)
        {
            MemoryStreamPool.Release(s);
        }
        Assert.Equal(1, seen);
    }

    [Theory]
    [InlineData(4095)]
    [InlineData(8192)]
    [InlineData(0)]
    public void BufferStack_KeepsOnly4096ByteArrays(int size)
    {
        // None of the sizes is 4096, so Push has to drop the array, and null as well.
        byte[] mine = new byte[size];
        BufferManager.Push(mine);
        BufferManager.Push(null);
        // Popping many times also reaches an array that lies below buffers pushed by other tests.
        for (int i = 0; i < 64; i++)
        {
            byte[] b = BufferManager.Pop();
            Assert.Equal(4096, b.Length);
            Assert.NotSame(mine, b);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-5, 1)]
    [InlineData(3, 4)]
    [InlineData(4096, 4096)]
    [InlineData(4097, 8192)]
    [InlineData(1 << 30, 1 << 30)]
    public void NextPow2(int a, int expected)
    {
        // Values below 1 give 1, exact powers stay as they are and others round up, as 4097 to
        // 8192. The last case, 1 << 30, is the largest power of two an int can hold.
        Assert.Equal(expected, NetHelper.NextPow2(a));
    }

    [Fact]
    public void ByteHelpers_ReadLittleEndian()
    {
        // The two 0xFF bytes at index 4 read as -1 when signed and 65535 when unsigned; ToBoolean
        // looks at a single byte, so 0x08 is true and the next byte false.
        byte[] bytes = { 0x08, 0x00, 0x00, 0x00, 0xFF, 0xFF };
        Assert.Equal(8u, NetHelper.ToUInt32(bytes, 0));
        Assert.Equal(new byte[] { 8, 0, 0, 0 }, NetHelper.ToBytes(8));
        Assert.Equal(-1, NetHelper.ToShort(bytes, 4));
        Assert.Equal(65535, NetHelper.ToUShort(bytes, 4));
        Assert.True(NetHelper.ToBoolean(bytes, 0));
        Assert.False(NetHelper.ToBoolean(bytes, 1));
        Assert.Equal(1.5f, NetHelper.ToFloat(BitConverter.GetBytes(1.5f), 0));
        Assert.Equal(0x78563412u, BytesReverser.ReverseBytes(0x12345678u));
    }

    [Fact]
    public void AddressHelpers_ReturnLiteralsDirectly()
    {
        Assert.Equal("127.0.0.1", NetHelper.ParseIpAddressV6("127.0.0.1", 1)!.ToString());
        Assert.Equal("::1", NetHelper.ParseIpAddressV6("::1")!.ToString());
    }

    [Fact]
    public void Reachable_RefusedAtOnceCountsAsAnswered_AndPortInUseSeesAListener()
    {
        // Port 0 lets the system choose a free port, which is read back below.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        Assert.True(NetHelper.PortInUse(port));
        // With the listener gone the loopback port refuses the connection. A refusal still shows
        // that the host answers, so Reachable returns true.
        listener.Stop();
        using var log = new LogCapture();
        Assert.True(NetHelper.Reachable(System.Net.IPAddress.Loopback, port, 2000));
        Assert.True(log.Has("Reachable : 127.0.0.1:" + port + " True in"));
    }
}
