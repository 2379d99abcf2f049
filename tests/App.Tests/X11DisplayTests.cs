using System;
using System.IO;
using Engine;

namespace App.Tests;

/// <summary>The display check's reading of the server's set-up reply: every fixed field it relies on is checked.</summary>
public sealed class X11DisplayTests
{
    [Fact]
    public void A_well_formed_set_up_is_accepted_however_it_arrives()
    {
        // One byte per read, as a slow server may deliver it.
        var stream = new MemoryStream([.. X11Replies.GoodSetup(), .. X11Replies.GlxReply()]);
        int Receive(Span<byte> into) => stream.Read(into[..1]);
        Assert.Null(X11Display.ReadSetup(Receive));
        Assert.Null(X11Display.ReadRoundTrip(Receive, out bool hasGlx));
        Assert.True(hasGlx);
    }

    // Offsets into the reply after its 8-byte header (see X11Replies.GoodSetup), the byte written there.
    [Theory]
    [InlineData("resource-id mask with a hole", 9, 0xF0)]
    [InlineData("resource-id base inside the mask", 4, 1)]
    [InlineData("resource-id mask of 16 bits", 10, 0)]
    [InlineData("maximum request below 4096 units", 19, 0x0F)]
    [InlineData("no screens", 20, 0)]
    [InlineData("no pixmap formats", 21, 0)]
    [InlineData("image byte order 2", 22, 2)]
    [InlineData("scanline unit of 7 bits", 24, 7)]
    [InlineData("lowest keycode 7", 26, 7)]
    [InlineData("pixmap format of depth 33", 44, 33)]
    [InlineData("screen 0 pixels wide", 73, 0)]
    [InlineData("root visual not among the root depth's", 84, 0x22)]
    [InlineData("visual class 6", 104, 6)]
    [InlineData("more depths than there are", 91, 3)]
    [InlineData("more visuals than there are", 94, 0xFF)]
    [InlineData("two screens, one there", 20, 2)]
    public void A_set_up_with_a_field_out_of_range_is_refused(string change, int offset, byte value)
    {
        byte[] data = X11Replies.GoodSetup()[8..];
        data[offset] = value;
        Assert.True(X11Display.CheckSetup(data) == "a malformed set-up reply", change);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_well_formed_set_up_gives_the_named_screens_size(int screen, bool listed)
    {
        byte[] data = X11Replies.GoodSetup()[8..];
        Assert.Null(X11Display.CheckSetup(data, screen, out var size));
        Assert.Equal(listed ? (1024, 768) : null, size);
        // A refused reply gives no size.
        data[73] = 0;
        Assert.NotNull(X11Display.CheckSetup(data, screen, out size));
        Assert.Null(size);
    }

    [Fact]
    public void A_round_trip_answered_by_an_event_storm_is_refused()
    {
        // Events (MappingNotify, 34) may come first, but not without end.
        var events = new byte[32 * 40];
        for (int i = 0; i < events.Length; i += 32) events[i] = 34;
        var stream = new MemoryStream([.. events, .. X11Replies.GlxReply()]);
        Assert.Equal("not an X server's answer", X11Display.ReadRoundTrip(into => stream.Read(into), out _));
        var few = new MemoryStream([.. events[..(32 * 3)], .. X11Replies.GlxReply()]);
        Assert.Null(X11Display.ReadRoundTrip(into => few.Read(into), out _));
    }
}
