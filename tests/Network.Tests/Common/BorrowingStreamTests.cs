/*
 * Checks that a pooled stream can lend out a message inside a larger array without copying it, yet
 * behave like a memory stream that holds its own copy. Borrow returns a loan number, and EndBorrow
 * with that number ends only that loan. Reads use the source directly, while writes and certain
 * accesses first move the message into the stream's own storage. Several tests overwrite the
 * source with zeros afterwards, so a stream that still depended on it would return wrong bytes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Net.Common;

namespace Network.Tests.Common;

/// <summary>A pooled stream that borrows a message's bytes where they lie, as a handler receives it.</summary>
public class BorrowingStreamTests
{
    /// <summary>
    /// The values 100 to 129 are all different and none is zero, so a shifted copy, and a read from
    /// a wiped source, both show up.
    /// </summary>
    private static readonly byte[] s_Message = Enumerable.Range(100, 30).Select(i => (byte)i).ToArray();

    /// <summary>A fresh stream borrowing the message from index 10 of a larger array, as a receive buffer holds it.</summary>
    private static (PooledMemoryStream stream, byte[] source, int loan) Borrowed()
    {
        // Ten zero bytes lie on each side of the message (10 + 30 + 10 = 50), so ignoring the
        // offset or running past the end gives visibly wrong data.
        byte[] source = new byte[50];
        s_Message.CopyTo(source, 10);
        var stream = new PooledMemoryStream();
        int loan = stream.Borrow(source, 10, s_Message.Length);
        return (stream, source, loan);
    }

    /// <summary>
    /// Filled with Write rather than built around the array: such a stream can grow and allows
    /// GetBuffer, which one wrapping an array does not. It also leaves the position at the end, 30,
    /// where a fresh borrowing stream is expected to stand.
    /// </summary>
    private static MemoryStream Model()
    {
        var model = new MemoryStream();
        model.Write(s_Message);
        return model;
    }

    /// <summary>
    /// Turns a result or an exception into text, so failing steps are compared as well: a seek
    /// before the start must throw the same exception type on both streams.
    /// </summary>
    private static string Run(Stream s, Func<Stream, object> op)
    {
        try
        {
            object result = op(s);
            return result is byte[] bytes ? Convert.ToHexString(bytes) : result.ToString() ?? "";
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    /// <summary>
    /// Cuts the array to the count actually read, so a short read is visible: asking for 10 with 3
    /// bytes left gives 3.
    /// </summary>
    private static byte[] ReadN(Stream s, int n)
    {
        byte[] into = new byte[n];
        return into.AsSpan(0, s.Read(into, 0, n)).ToArray();
    }

    // Each step on the borrowing stream answers as it does on a memory stream holding a copy; the borrowed bytes
    // themselves are never written.
    [Fact]
    public void EveryStep_AnswersAsAMemoryStreamOfTheSameBytes_AndWritesLeaveTheSourceAlone()
    {
        // The steps share one stream, so their order matters, each starting where the last one
        // stopped. The first reads move the position 0, 4, 5, 10; the seek from the end gives 27,
        // the long read 30 and the seek back 10. The failed seek must then leave it at 10.
        var steps = new List<(string name, Func<Stream, object> op)>
        {
            ("Length", s => s.Length),
            ("Position", s => s.Position),
            ("Seek begin", s => s.Seek(0, SeekOrigin.Begin)),
            ("Read 4", s => ReadN(s, 4)),
            ("ReadByte", s => s.ReadByte()),
            ("Read span", s => { Span<byte> b = stackalloc byte[5]; int n = s.Read(b); return b.Slice(0, n).ToArray(); }),
            ("Seek end", s => s.Seek(-3, SeekOrigin.End)),
            ("Read past the end", s => ReadN(s, 10)),
            ("Seek current", s => s.Seek(-20, SeekOrigin.Current)),
            ("Seek before start", s => s.Seek(-100, SeekOrigin.Current)),
            ("Position past end", s => s.Position = 40),
            ("ReadByte past end", s => s.ReadByte()),
            ("Position negative", s => s.Position = -1),
            ("ToArray", s => s is MemoryStream m ? m.ToArray() : Array.Empty<byte>()),
            ("CopyTo", s => { s.Position = 7; var to = new MemoryStream(); s.CopyTo(to); return to.ToArray(); }),
            ("ReadAsync", s => { s.Position = 2; byte[] b = new byte[3]; int n = s.ReadAsync(b.AsMemory()).AsTask().Result; return b.AsSpan(0, n).ToArray(); }),
            ("Position 3", s => s.Position = 3),
            ("WriteByte", s => { s.WriteByte(0xAA); return s.Position; }),
            ("Write", s => { s.Write(new byte[] { 1, 2 }, 0, 2); return s.Position; }),
            ("Write span", s => { s.Write(stackalloc byte[] { 3, 4 }); return s.Position; }),
            ("WriteAsync", s => { s.WriteAsync(new byte[] { 5 }.AsMemory()).AsTask().Wait(); return s.Position; }),
            ("ToArray after writes", s => ((MemoryStream)s).ToArray()),
            ("GetBuffer", s => ((MemoryStream)s).GetBuffer().AsSpan(0, (int)s.Length).ToArray()),
            ("SetLength", s => { s.SetLength(5); return s.Position; }),
            ("Write past the end", s => { s.Position = 8; s.WriteByte(9); return ((MemoryStream)s).ToArray(); }),
        };
        (PooledMemoryStream stream, byte[] source, _) = Borrowed();
        byte[] before = (byte[])source.Clone();
        MemoryStream model = Model();
        foreach ((string name, Func<Stream, object> op) in steps)
        {
            string expected = Run(model, op);
            string got = Run(stream, op);
            Assert.True(expected == got, name + ": expected " + expected + ", got " + got);
        }
        // Covers the whole array, including the margins around the message, after all the writing
        // steps have run.
        Assert.Equal(before, source);
    }

    // Whatever first needs the stream's own storage copies the message in, after which the source no longer matters.
    [Theory]
    [InlineData("GetBuffer")]
    [InlineData("TryGetBuffer on another thread")]
    [InlineData("SetLength")]
    [InlineData("Capacity")]
    [InlineData("WriteTo")]
    [InlineData("Write at the end")]
    [InlineData("Write a span at the end")]
    public void AnAccessNeedingOwnStorage_CopiesTheMessageIn(string access)
    {
        (PooledMemoryStream stream, byte[] source, _) = Borrowed();
        byte[] expected = s_Message;
        switch (access)
        {
            case "GetBuffer":
                Assert.NotSame(source, stream.GetBuffer());
                break;
            case "TryGetBuffer on another thread":
                // The view into the borrowed array is given only to the borrowing thread. Another
                // thread gets the stream's own storage, which starts at offset 0 instead of 10.
                ArraySegment<byte> other = default;
                var thread = new Thread(() => stream.TryGetBuffer(out other));
                thread.Start();
                Assert.True(thread.Join(Wait.Bound));
                Assert.NotSame(source, other.Array);
                Assert.Equal(0, other.Offset);
                break;
            case "SetLength":
                // The length does not change, yet the call still has to bring the message into own
                // storage.
                stream.SetLength(s_Message.Length);
                break;
            case "Capacity":
                stream.Capacity = 1000;
                break;
            case "WriteTo":
                stream.WriteTo(new MemoryStream());
                break;
            case "Write at the end":
                // A fresh stream stands at the end of the message, so this appends a 31st byte.
                stream.WriteByte(7);
                expected = s_Message.Append((byte)7).ToArray();
                break;
            case "Write a span at the end":
                stream.Write(stackalloc byte[] { 7 });
                expected = s_Message.Append((byte)7).ToArray();
                break;
        }
        // From here on any byte still read from the source would be 0.
        Array.Fill(source, (byte)0);
        Assert.Equal(expected, stream.ToArray());
        // The buffer may be larger than the content, so it is cut to Length before comparing.
        Assert.Equal(expected, stream.GetBuffer().AsSpan(0, (int)stream.Length).ToArray());
    }

    [Fact]
    public void OnTheBorrowingThread_TryGetBuffer_GivesTheBytesWhereTheyLie()
    {
        (PooledMemoryStream stream, byte[] source, _) = Borrowed();
        Assert.True(stream.TryGetBuffer(out ArraySegment<byte> view));
        Assert.Same(source, view.Array);
        // The view starts at index 10 of the source, so a caller must use its Offset and Count and
        // not the array from 0.
        Assert.Equal((10, s_Message.Length), (view.Offset, view.Count));
    }

    [Fact]
    public void EndingTheLoan_GivesAKeptStreamItsOwnCopy_AtItsPosition()
    {
        (PooledMemoryStream stream, byte[] source, int loan) = Borrowed();
        stream.Position = 3;
        // The stream was not released, so ending the loan must copy the message in before the
        // source's owner reuses the array; the position of 3 survives.
        stream.EndBorrow(loan);
        Array.Fill(source, (byte)0);
        Assert.Equal(3, stream.Position);
        Assert.Equal(s_Message, stream.ToArray());
        // The same call on the same thread gave the source array during the loan; now it must give
        // the copy.
        Assert.True(stream.TryGetBuffer(out ArraySegment<byte> own));
        Assert.NotSame(source, own.Array);
    }

    [Fact]
    public void EndingTheLoan_LeavesAReleasedStream_AndALaterLoan_Alone()
    {
        // Released as the pool does it, but kept out of the process-wide pool: this stream is played with below.
        (PooledMemoryStream stream, byte[] source, int loan) = Borrowed();
        Assert.True(stream.TryMarkIdle());
        stream.Reset();
        // The loan ends after the release. Copying the message in now would fill an idle stream,
        // so length and capacity must stay 0.
        stream.EndBorrow(loan);
        Assert.True(stream.IsIdle);
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Capacity);

        // Taken again by another owner, borrowing other bytes: the first loan's end must not touch them.
        stream.IsIdle = false;
        byte[] next = { 1, 2, 3 };
        stream.Borrow(next, 0, next.Length);
        // This is the first loan's number, which no longer matches the current loan, so the new
        // bytes stay borrowed.
        stream.EndBorrow(loan);
        Assert.True(stream.TryGetBuffer(out ArraySegment<byte> view));
        Assert.Same(next, view.Array);
    }

    // A handler may pass its stream to another thread during its call: that thread reads on while the receive thread
    // ends the loan, first before it (reading the borrowed bytes), then after it (reading the copy).
    [Fact]
    public void AnotherThreadReading_BeforeAndAfterTheLoanEnds_ReadsTheMessageOnce()
    {
        (PooledMemoryStream stream, byte[] source, int loan) = Borrowed();
        stream.Position = 0;
        // Needs no lock: each reading thread is joined before the next one starts or the list is
        // checked.
        var read = new List<byte>();
        void ReadOnAnotherThread(int n)
        {
            var thread = new Thread(() => read.AddRange(ReadN(stream, n)));
            thread.Start();
            Assert.True(thread.Join(Wait.Bound));
        }
        ReadOnAnotherThread(12);
        stream.EndBorrow(loan);
        Array.Fill(source, (byte)0);
        // Asks for 100 but gets the 18 bytes left after the first 12. The position carries over
        // from the borrowed bytes to the copy, so none is lost or repeated.
        ReadOnAnotherThread(100);
        Assert.Equal(s_Message, read);
    }
}
