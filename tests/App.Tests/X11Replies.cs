using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace App.Tests;

/// <summary>What an X server sends, built by hand (little-endian, the byte order the program asks for).</summary>
public static class X11Replies
{
    /// <summary>
    /// A well-formed successful connection set-up reply: one screen of 1024x768 at depth 24 with one TrueColor visual,
    /// two pixmap formats. <paramref name="extraWords"/> claims that many 4-byte units more than it holds (zeros follow).
    /// </summary>
    public static byte[] GoodSetup(int extraWords = 0)
    {
        var data = new List<byte>();
        void U8(int v) => data.Add((byte)v);
        void U16(int v) { U8(v & 0xFF); U8((v >> 8) & 0xFF); }
        void U32(uint v) { U16((int)(v & 0xFFFF)); U16((int)(v >> 16)); }
        U32(12345678);          // release
        U32(0x00200000);        // resource-id base
        U32(0x001FFFFF);        // resource-id mask (21 bits)
        U32(256);               // motion buffer
        U16(4);                 // vendor length
        U16(65535);             // maximum request length
        U8(1);                  // screens
        U8(2);                  // pixmap formats
        U8(0); U8(0);           // image byte order, bitmap bit order
        U8(32); U8(32);         // bitmap scanline unit, pad
        U8(8); U8(255);         // keycodes
        U32(0);
        data.AddRange(Encoding.ASCII.GetBytes("Fake"));
        foreach (var (depth, bpp) in new[] { (1, 1), (24, 32) })
        {
            U8(depth); U8(bpp); U8(32);
            U8(0); U8(0); U8(0); U8(0); U8(0);
        }
        // The screen.
        U32(0x100); U32(0x20); U32(0xFFFFFF); U32(0); U32(0);
        U16(1024); U16(768); U16(270); U16(203); U16(1); U16(1);
        U32(0x21);              // root visual
        U8(0); U8(0); U8(24);   // backing stores, save unders, root depth
        U8(2);                  // depths
        U8(24); U8(0); U16(1); U32(0);
        U32(0x21); U8(4); U8(8); U16(256); U32(0xFF0000); U32(0xFF00); U32(0xFF); U32(0);
        U8(1); U8(0); U16(0); U32(0);
        for (int i = 0; i < extraWords * 4; i++) U8(0);
        return WithHeader(1, data.Count / 4, data.ToArray());
    }

    /// <summary>An 8-byte set-up reply header (status, protocol 11.0, length in 4-byte units) and the bytes after it.</summary>
    public static byte[] WithHeader(byte status, int words, byte[] data)
    {
        var reply = new byte[8 + data.Length];
        reply[0] = status;
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(6), (ushort)words);
        data.CopyTo(reply, 8);
        return reply;
    }

    /// <summary>The reply to the first request (QueryExtension "GLX"): type 1, sequence 1, no more data, whether it is there, its numbers.</summary>
    public static byte[] GlxReply(bool present = true)
    {
        var reply = new byte[32];
        reply[0] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 1);
        if (!present) return reply;
        reply[8] = 1;
        reply[9] = 148;
        reply[10] = 95;
        reply[11] = 158;
        return reply;
    }

    /// <summary>An X error (BadImplementation) for the first request.</summary>
    public static byte[] Error()
    {
        var error = new byte[32];
        error[1] = 17;
        BinaryPrimitives.WriteUInt16LittleEndian(error.AsSpan(2), 1);
        return error;
    }
}
