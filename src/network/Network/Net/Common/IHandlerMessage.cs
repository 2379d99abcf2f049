namespace Net.Common;

/// <summary>
/// A user's message handler, one per connection. Calls come in this order: HandleInitialize,
/// HandleConnected, Handle for each message, HandleDisconnected, HandleClose. They run on the library's threads.
/// </summary>
public interface IHandlerMessage
{
    void HandleInitialize(IConnection conn);

    void HandleConnected(bool v);

    /// <summary>One decoded message: bytes 0..Length of msg. The stream belongs to the handler from now on.</summary>
    void Handle(PooledMemoryStream msg);

    void HandleDisconnected();

    void HandleClose();
}
