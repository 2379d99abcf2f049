using System;
using System.Buffers;
using System.Text;

namespace ORV.WebSocket;

/// <summary>
/// One whole inbound message. A received message borrows the receiver's pooled buffer while its
/// handlers run: <see cref="RawData"/> (a copy) and <see cref="Data"/> (decoded on first read) are
/// read during the event; a handler that keeps them for later keeps what it read.
/// </summary>
public sealed class MessageEventArgs : EventArgs
{
    private byte[]? mRaw;
    private string? mData;
    private byte[]? mBorrowed;
    private readonly int mLength;

    public MessageEventArgs(Opcode opcode, byte[] rawData)
    {
        Opcode = opcode;
        mRaw = rawData;
        mLength = rawData.Length;
    }

    internal MessageEventArgs(Opcode opcode, byte[] borrowed, int length)
    {
        Opcode = opcode;
        mBorrowed = borrowed;
        mLength = length;
    }

    public Opcode Opcode { get; }
    public byte[] RawData => mRaw ??= Borrowed().AsSpan(0, mLength).ToArray();
    public string Data => mData ??= mRaw != null ? Encoding.UTF8.GetString(mRaw) : Encoding.UTF8.GetString(Borrowed(), 0, mLength);
    public bool IsText => Opcode == Opcode.Text;
    public bool IsBinary => Opcode == Opcode.Binary;

    private byte[] Borrowed() => mBorrowed ?? throw new InvalidOperationException("The message's bytes can be read during its event only.");

    /// <summary>Hands the borrowed buffer back once the handlers have run.</summary>
    internal void Release()
    {
        var borrowed = mBorrowed;
        mBorrowed = null;
        if (borrowed != null) ArrayPool<byte>.Shared.Return(borrowed);
    }
}
