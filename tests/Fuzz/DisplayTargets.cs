using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using App.Tests;
using Engine;

namespace Fuzz;

/// <summary>
/// The window host's readers of what the X server sends: the connection set-up reply with the round trip after it
/// (the display check), and the XInput2 raw button events as Xlib hands them over.
/// </summary>
public static class DisplayTargets
{
    /// <summary>The XInput2 extension's opcode in the button target and its seeds.</summary>
    public const int XInputOpcode = 131;

    private const int RecordSize = X11RawButtons.CookieSize + X11RawButtons.RawEventSize;

    // The input is everything the server sends: the set-up reply, then the answer to the check's request.
    public static string Setup(byte[] input)
    {
        var stream = new MemoryStream(input);
        int Receive(Span<byte> into) => stream.Read(into);
        string? problem = X11Display.ReadSetup(Receive) ?? X11Display.ReadRoundTrip(Receive, out _);
        return problem == null ? "accepted" : "refused: " + problem;
    }

    // The input is a run of events of 152 bytes each: the event as XNextEvent gives it (56 bytes), then the raw
    // event Xlib fetches for it (96 bytes), none when the event's data pointer is zero. Read() sums them up.
    public static string Buttons(byte[] input)
    {
        int events = 0, pressed = 0, released = 0;
        for (int at = 0; at + X11RawButtons.CookieSize <= input.Length; at += RecordSize, events++)
        {
            ReadOnlySpan<byte> cookie = input.AsSpan(at, X11RawButtons.CookieSize);
            int rawAt = at + X11RawButtons.CookieSize;
            bool fetched = BinaryPrimitives.ReadUInt64LittleEndian(cookie[X11RawButtons.CookieData..]) != 0;
            ReadOnlySpan<byte> raw = fetched ? input.AsSpan(rawAt, Math.Min(X11RawButtons.RawEventSize, input.Length - rawAt)) : default;
            switch (X11RawButtons.Decode(cookie, raw, XInputOpcode))
            {
                case X11RawButtons.ButtonEdge.Pressed:
                    pressed++;
                    break;
                case X11RawButtons.ButtonEdge.Released:
                    released++;
                    break;
            }
        }
        return "events " + events + ", pressed " + pressed + ", released " + released;
    }

    public static List<(string, byte[])> SetupSeeds() =>
    [
        ("setup-then-glx-reply", [.. X11Replies.GoodSetup(), .. X11Replies.GlxReply()]),
    ];

    public static List<(string, byte[])> ButtonSeeds() =>
    [
        ("left-click", [.. Event(35, XInputOpcode, 15, 1), .. Event(35, XInputOpcode, 16, 1)]),
        ("right-click-and-motion", [.. Event(35, XInputOpcode, 15, 3), .. Event(35, XInputOpcode, 17, 0), .. Event(6, 0, 0, 0)]),
    ];

    /// <summary>One record: an event of <paramref name="type"/> (35 generic) of an extension, its raw event with the button.</summary>
    private static byte[] Event(int type, int extension, int evtype, int button)
    {
        var record = new byte[RecordSize];
        BinaryPrimitives.WriteInt32LittleEndian(record, type);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(32), extension);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(36), evtype);
        if (type == 35)
        {
            // Any non-zero pointer: the raw event follows.
            BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(X11RawButtons.CookieData), 0x1000);
            Span<byte> raw = record.AsSpan(X11RawButtons.CookieSize);
            BinaryPrimitives.WriteInt32LittleEndian(raw, type);
            BinaryPrimitives.WriteInt32LittleEndian(raw[32..], extension);
            BinaryPrimitives.WriteInt32LittleEndian(raw[36..], evtype);
            BinaryPrimitives.WriteInt32LittleEndian(raw[56..], button);
        }
        return record;
    }
}
