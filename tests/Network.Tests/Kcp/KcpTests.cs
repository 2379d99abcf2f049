/*
 * Tests the KCP protocol in two ways. SimulatedLink joins two endpoints, A and B, through a link
 * that can lose, repeat and delay datagrams; each Step moves its simulated clock on and Drain
 * collects the finished messages. Other tests use a single Kcp whose output callback records the
 * datagrams, and compare or feed bytes written as hex. A segment there is a 24-byte little-endian
 * header (conversation, command, fragment, window, timestamp, sequence number, first
 * unacknowledged number, length) followed by data; conversation 10086 is 0x2766, hence 66270000.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Network.Tests.Kcp;

public class KcpTests
{
    /// <summary>
    /// Data bytes that fit in one segment: a message of n * Mss bytes becomes n segments.
    /// </summary>
    private const int Mss = 1376;

    [Theory]
    [InlineData(0.0, 0.0, 0)]
    [InlineData(0.1, 0.0, 0)]
    [InlineData(0.3, 0.0, 0)]
    [InlineData(0.0, 0.3, 0)]
    [InlineData(0.0, 0.0, 60)]
    [InlineData(0.2, 0.2, 60)]
    public void Messages_ArriveWhole_InOrder_Once_OverABadLink(double loss, double duplicate, int jitter)
    {
        var link = new SimulatedLink(seed: 11, loss, duplicate, delay: 5, jitter);
        var random = new Random(5);
        var sent = new List<byte[]>();
        for (int i = 0; i < 120; i++)
        {
            // Every tenth message takes 1 to 32 segments, up to 44032 bytes, and 32 is the longest
            // the link's endpoints accept. The others have 0 to 299 bytes, so an empty message may
            // occur and must arrive as a message too.
            int size = i % 10 == 0 ? random.Next(Mss, 32 * Mss + 1) : random.Next(0, 300);
            var m = new byte[size];
            random.NextBytes(m);
            sent.Add(m);
        }
        var received = new List<byte[]>();
        var back = new List<byte[]>();
        int next = 0;
        // The step limit turns a stalled transfer into a failed count below instead of an endless
        // loop.
        for (int step = 0; step < 200_000 && (received.Count < sent.Count || back.Count < sent.Count); step++)
        {
            // Keep a few messages queued at a time, both ways.
            while (next < sent.Count && link.A.WaitSnd < 64)
            {
                Assert.Equal(0, link.A.Send(sent[next]));
                Assert.Equal(0, link.B.Send(sent[next]));
                next++;
            }
            link.Step();
            received.AddRange(SimulatedLink.Drain(link.B));
            back.AddRange(SimulatedLink.Drain(link.A));
        }
        Assert.Equal(sent.Count, received.Count);
        Assert.Equal(sent.Count, back.Count);
        for (int i = 0; i < sent.Count; i++)
        {
            // Comparing by index proves order as well as content; with the equal counts it also
            // excludes repeated messages.
            Assert.Equal(sent[i], received[i]);
            Assert.Equal(sent[i], back[i]);
        }
        if (loss > 0)
        {
            // Makes sure the case tested something: datagrams were really lost and segments were
            // sent again.
            Assert.True(link.Dropped > 0);
            Assert.True(link.A.Xmit + link.B.Xmit > 0);
        }
        Assert.Equal(0u, link.A.State);
    }

    [Fact]
    public void APushSegment_HasTheStandardHeader_ByteForByte()
    {
        var outputs = new List<byte[]>();
        // Only the first n bytes of the buffer belong to the datagram, so exactly those are
        // copied.
        var kcp = new Net.Udp.Kcp.Kcp(10086, (b, n) => outputs.Add(b.AsSpan(0, n).ToArray()));
        kcp.WndSize(32, 32);
        kcp.NoDelay(0, -1, 2, 1);
        Assert.Equal(0, kcp.Send(Encoding.ASCII.GetBytes("abc")));
        kcp.Update(1000);
        byte[] datagram = Assert.Single(outputs);
        // Command 0x51 carries data; fragment 0 marks the last piece, the window is 32, the
        // timestamp 1000 is 0x3E8 from the Update call, and the length is 3.
        Assert.Equal(Convert.FromHexString(
            "66270000" + "51" + "00" + "2000" + "E8030000" + "00000000" + "00000000" + "03000000" + "616263"), datagram);
    }

    [Fact]
    public void AStandardPeersSegments_AreAccepted_AndAcknowledgedAtOnce()
    {
        var outputs = new List<byte[]>();
        var kcp = new Net.Udp.Kcp.Kcp(10086, (b, n) => outputs.Add(b.AsSpan(0, n).ToArray()));
        kcp.WndSize(32, 32);
        // With this set the acknowledgement leaves during Input, so the test finds it without a
        // further Update.
        kcp.AckNoDelay = true;
        kcp.Update(5000);
        // Two fragments of one message "hello" + "world", sn 0 and 1, frg 1 then 0, sent at ts 777.
        byte[] push = Convert.FromHexString(
            "66270000" + "51" + "01" + "8000" + "09030000" + "00000000" + "00000000" + "05000000" + "68656C6C6F" +
            "66270000" + "51" + "00" + "8000" + "09030000" + "01000000" + "00000000" + "05000000" + "776F726C64");
        Assert.Equal(0, kcp.Input(push));
        // The fragment number counts down to 0, so the message is complete once both parts are in:
        // 5 + 5 bytes.
        Assert.Equal(10, kcp.PeekSize());
        byte[] ack = Assert.Single(outputs);
        // ACK sn 0 then sn 1, echoing ts; wnd = 32 - 2 queued, una = 2.
        Assert.Equal(Convert.FromHexString(
            "66270000" + "52" + "00" + "1E00" + "09030000" + "00000000" + "02000000" + "00000000" +
            "66270000" + "52" + "00" + "1E00" + "09030000" + "01000000" + "02000000" + "00000000"), ack);
        var message = new byte[10];
        Assert.Equal(10, kcp.Recv(message));
        Assert.Equal("helloworld", Encoding.ASCII.GetString(message));
    }

    [Fact]
    public void ForeignConversationsAndDamagedSegments_AreRefused()
    {
        var kcp = new Net.Udp.Kcp.Kcp(10086, (b, n) => { });
        // Ten bytes are shorter than a header. The same -1 answers a complete header with a
        // foreign conversation number below.
        Assert.Equal(-1, kcp.Input(new byte[10]));
        byte[] other = Convert.FromHexString("01000000" + "51" + "00" + "2000" + "00000000" + "00000000" + "00000000" + "00000000");
        Assert.Equal(-1, kcp.Input(other));
        // The length field says 255 but one byte follows.
        byte[] shortData = Convert.FromHexString("66270000" + "51" + "00" + "2000" + "00000000" + "00000000" + "00000000" + "FF000000" + "00");
        Assert.Equal(-2, kcp.Input(shortData));
        byte[] badCmd = Convert.FromHexString("66270000" + "07" + "00" + "2000" + "00000000" + "00000000" + "00000000" + "00000000");
        Assert.Equal(-3, kcp.Input(badCmd));
        // PeekSize gives -1 when no message is ready, so none of the refused inputs left data
        // behind.
        Assert.Equal(-1, kcp.PeekSize());
    }

    [Fact]
    public void ALostSegment_IsFastResent_BeforeItsTimeout()
    {
        var link = new SimulatedLink(seed: 1, delay: 2);
        bool droppedFirst = false;
        link.Drop = (toB, bytes) =>
        {
            // the first data datagram from A only
            if (toB && !droppedFirst && bytes[4] == 81)
            {
                droppedFirst = true;
                return true;
            }
            return false;
        };
        // Each message fills its own segment, so those after the lost one are acknowledged past
        // the gap, which is what triggers the fast resend.
        for (int i = 0; i < 4; i++)
        {
            link.A.Send(new byte[1000]);
        }
        uint start = link.Now;
        var got = new List<byte[]>();
        while (got.Count < 4 && link.Now - start < 5000)
        {
            link.Step();
            got.AddRange(SimulatedLink.Drain(link.B));
        }
        Assert.True(droppedFirst);
        Assert.Equal(4, got.Count);
        // The minimum retransmission time-out is 100 ms; fast resend comes at the next 30 ms flush.
        Assert.True(link.Now - start < 100, "took " + (link.Now - start) + " ms");
    }

    [Theory]
    [InlineData(32, 33)]
    [InlineData(128, 129)]
    [InlineData(200, 201)]
    public void Messages_of_more_segments_than_the_receive_window_are_refused_and_told_once(int window, int tooMany)
    {
        var kcp = new Net.Udp.Kcp.Kcp(10086, (b, n) => { });
        kcp.WndSize(window, window);
        using var log = new LogCapture();
        // One segment more than the window could never be held complete by a receiver of that
        // size, so Send refuses it with -2.
        Assert.Equal(-2, kcp.Send(new byte[tooMany * Mss]));
        Assert.Equal(-2, kcp.Send(new byte[(tooMany + 11) * Mss]));
        // A refused message must leave no fragments in the queue, or the receiver would get part
        // of it.
        Assert.Equal(0, kcp.WaitSnd);
        // Two refusals, one log line: a sender that keeps trying does not flood the log.
        Assert.Single(log.Lines, l => l.Contains("KCP refuses a message", StringComparison.Ordinal));
        // Exactly the window is still allowed, and the count confirms one segment per Mss bytes.
        Assert.Equal(0, kcp.Send(new byte[window * Mss]));
        Assert.Equal(window, kcp.WaitSnd);
    }

    [Fact]
    public void A_message_as_long_as_the_window_arrives_whole_and_a_longer_one_is_refused()
    {
        var link = new SimulatedLink(seed: 3);
        var message = new byte[32 * Mss];
        new Random(1).NextBytes(message);
        Assert.Equal(0, link.A.Send(message));
        // The refusal comes while the first message is still queued and must not disturb it.
        Assert.Equal(-2, link.A.Send(new byte[44 * Mss]));
        var received = new List<byte[]>();
        for (int step = 0; step < 10_000 && received.Count == 0; step++)
        {
            link.Step();
            received.AddRange(SimulatedLink.Drain(link.B));
        }
        Assert.Equal(message, Assert.Single(received));
    }

    [Fact]
    public void ADeadLink_IsReported()
    {
        // Every datagram is lost, so the single segment is never acknowledged and its resends must
        // reach the limit of 5. State then becomes uint.MaxValue, which is -1 as an unsigned
        // number.
        var link = new SimulatedLink(seed: 2, loss: 1.0);
        link.A.DeadLink = 5;
        link.A.Send(new byte[] { 1 });
        for (int i = 0; i < 100_000 && link.A.State == 0; i++)
        {
            link.Step(100);
        }
        Assert.Equal(uint.MaxValue, link.A.State);
    }

    [Fact]
    public void Check_TellsWhenTheNextUpdateIsDue()
    {
        var kcp = new Net.Udp.Kcp.Kcp(10086, (b, n) => { });
        kcp.Interval = 30;
        // Before the first Update the answer is the time passed in, meaning an update is due at
        // once.
        Assert.Equal(100u, kcp.Check(100));
        kcp.Update(100);
        // The Update at 100 sets the next one to 100 + 30 = 130; asked at 130, Check returns that
        // same time because it is due.
        Assert.Equal(130u, kcp.Check(100));
        Assert.Equal(130u, kcp.Check(130));
    }
}
