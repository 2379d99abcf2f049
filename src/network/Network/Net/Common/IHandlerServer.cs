namespace Net.Common;

/// <summary>A server's registry of connections; it makes one message handler per accepted peer.</summary>
public interface IHandlerServer
{
    void Close();

    void Add(IConnection conn);

    void Remove(IConnection conn);

    /// <summary>Makes the handler and the connection for a peer whose key exchange is done; null when closed.</summary>
    IHandlerMessage? HandleAcceptConnected(NewConnFunc newConnFunc);
}
