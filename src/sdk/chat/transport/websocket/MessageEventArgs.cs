using System;
using System.Text;

namespace ORV.WebSocket;

/// <summary>One whole inbound message; <see cref="Data"/> decodes it as UTF-8 on first read.</summary>
public sealed class MessageEventArgs : EventArgs
{
    private string? mData;

    public MessageEventArgs(Opcode opcode, byte[] rawData)
    {
        Opcode = opcode;
        RawData = rawData;
    }

    public Opcode Opcode { get; }
    public byte[] RawData { get; }
    public string Data => mData ??= Encoding.UTF8.GetString(RawData);
    public bool IsText => Opcode == Opcode.Text;
    public bool IsBinary => Opcode == Opcode.Binary;
}
