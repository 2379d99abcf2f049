using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Creates the one transport of the engine run on first use; the mobile-chat flag at that moment picks which. The
/// run's end disconnects it.
/// </summary>
public static class ChatCoreHolder
{
    private sealed class Holder : System.IDisposable
    {
        public volatile ChatCoreBase? Core;

        public void Dispose()
        {
            lock (LockObject) Core?.Disconnect();
        }
    }

    private static readonly Engine.RunState<Holder> sRun = new(() => new Holder());
    public static readonly object LockObject = new();

    public static IChatCore GetInstance() => GetTransport();

    /// <summary>The same transport with the engine's own calls (which connection a send left on).</summary>
    internal static ChatCoreBase GetTransport()
    {
        var holder = sRun.Current;
        var instance = holder.Core;
        if (instance != null) return instance;
        lock (LockObject)
        {
            return holder.Core ??= CreateChatCore();
        }
    }

    private static ChatCoreBase CreateChatCore() =>
        GlobalUtil.sIsMobileWebsocketChat ? new MobileWebsocketCore() : new OrvWebSocketCore();
}
