namespace ORV.Chat;

/// <summary>Forwards transport reports to the engine unchanged.</summary>
public sealed class ChatCoreListener : IChatCoreListener
{
    public void OnLoginSuccess(bool autoReconnect, ConnectionMgr.ReconnectType type) => ChatImplement.OnLoginSuccess(autoReconnect, type);

    public void OnLoginFail(bool autoReconnect, ConnectionMgr.ReconnectType type) => ChatImplement.OnLoginFail(autoReconnect, type);

    public void onMessageReceived(string message) => ChatImplement.OnReceiveStanza(message);
}
