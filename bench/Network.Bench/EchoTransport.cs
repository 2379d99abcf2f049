/*
 * Selects the connection type and settings an echo benchmark runs on.
 */
namespace Network.Bench;

public enum EchoTransport
{
    Plain,
    PlainSliced200,
    Lz4,
    Aes,
    Lz4Aes,
    RawSocketPipelines,
    RawSocketThreads,
    RawSocketThreadsOwnedCopy,
    SslStreamTls13,
}
