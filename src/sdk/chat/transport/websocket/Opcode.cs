namespace ORV.WebSocket;

/// <summary>Kind of an inbound message.</summary>
public enum Opcode : byte
{
    Text = 1,
    Binary = 2,
    Close = 8,
}
