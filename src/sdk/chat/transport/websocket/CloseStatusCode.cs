namespace ORV.WebSocket;

/// <summary>Close codes the client names; any other code is <see cref="Unknown"/>.</summary>
public enum CloseStatusCode : ushort
{
    Normal = 1000,
    Away = 1001,
    ProtocolError = 1002,
    UnsupportedData = 1003,
    Undefined = 1004,
    NoStatus = 1005,
    Abnormal = 1006,
    InvalidData = 1007,
    PolicyViolation = 1008,
    TooBig = 1009,
    MandatoryExtension = 1010,
    ServerError = 1011,
    TlsHandshakeFailure = 1015,
    Unknown = 65534,
}
