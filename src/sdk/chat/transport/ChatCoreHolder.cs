using ORV.Utils;

namespace ORV.Chat;

/// <summary>Creates the one transport on first use; the mobile-chat flag at that moment picks which.</summary>
public static class ChatCoreHolder
{
    private static volatile IChatCore? _instance;
    public static readonly object LockObject = new();

    public static IChatCore GetInstance()
    {
        var instance = _instance;
        if (instance != null) return instance;
        lock (LockObject)
        {
            return _instance ??= CreateChatCore();
        }
    }

    private static IChatCore CreateChatCore() =>
        GlobalUtil.sIsMobileWebsocketChat ? new MobileWebsocketCore() : new OrvWebSocketCore();

    internal static void ResetState()
    {
        lock (LockObject)
        {
            _instance?.Disconnect();
            _instance = null;
        }
    }
}
