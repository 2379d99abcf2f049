namespace Net.Common;

/// <summary>
/// A user's message handler, one per connection. Calls come in this order: HandleInitialize,
/// HandleConnected, Handle for each message, HandleDisconnected, HandleClose. They run on the library's threads.
/// </summary>
public interface IHandlerMessage
{
    void HandleInitialize(IConnection conn);

    void HandleConnected(bool v);

    /// <summary>
    /// One decoded message: bytes 0..Length of msg, positioned at its end. The stream belongs to the handler from
    /// now on (hand it back with <see cref="MemoryStreamPool.Release"/>). During the call it reads the message where
    /// it lies in the receive buffer; a stream still held when the call returns gets its own copy then.
    /// <see cref="System.IO.MemoryStream.TryGetBuffer"/> during the call gives those bytes in the receive buffer,
    /// valid until the call returns; <see cref="System.IO.MemoryStream.GetBuffer"/> gives the stream's own storage.
    /// </summary>
    void Handle(PooledMemoryStream msg);

    void HandleDisconnected();

    void HandleClose();
}
