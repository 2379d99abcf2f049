namespace ORV.Chat;

/// <summary>What a transport reports to the chat engine.</summary>
public interface IChatCoreListener
{
    void OnLoginSuccess(bool autoReconnect, ConnectionMgr.ReconnectType type);
    void OnLoginFail(bool autoReconnect, ConnectionMgr.ReconnectType type);
    void onMessageReceived(string message);
}
