using Net.Tcp.Common;

namespace Fuzz;

/// <summary>The key-exchange reader's framing with no socket under it: records the message or the refusal.</summary>
public sealed class KeyExchangeProbe : KeyExchangeReader
{
    public KeyExchangeProbe() : base(null, AesKeyIVRsa.MinMessageLength, AesKeyIVRsa.MaxMessageLength)
    {
    }

    public byte[]? Message { get; private set; }

    public bool Closed { get; private set; }

    public override void IOCPClose() => Closed = true;

    protected override void OnMessage(byte[] body) => Message = body;
}
