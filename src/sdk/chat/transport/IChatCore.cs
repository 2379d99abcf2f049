using System.Threading.Tasks;

namespace ORV.Chat;

/// <summary>The one chat transport of the process: connects a user, carries envelope texts, reports outcomes.</summary>
public interface IChatCore
{
    void Init(IChatCoreListener listener);
    Task Login(string userID, string password, string serverUrl, int serverPort, int loginTimeout);
    Task Connect(ConnectionMgr.ReconnectType type, bool autoReconnect, bool isSameUserConnect);
    void SendMessage(string message);
    void Disconnect();
    string? GetUserName();
    string? GetUserId();
    string? GetDomain();
}
