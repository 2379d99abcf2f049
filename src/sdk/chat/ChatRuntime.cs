using ORV.WebSocket;

namespace ORV.Chat;

/// <summary>Process-wide chat state that goes with the engine run that used it; registered with the engine's reset registry.</summary>
internal static class ChatRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => Engine.ResetRegistry.Register("Chat", ResetState);

    internal static void ResetState()
    {
        ChatCoreHolder.ResetState();
        ChatImplement.ResetState();
        ConnectionMgr.instance.ResetState();
        HeartBeat.instance.ResetState();
        MobileWebsocketCore.ResetState();
        LocalHistoryMessage.ResetState();
        WebSocketManager.ResetState();
        WebSocketSettings.ServerCertificatePolicy = null;
        WebSocketSettings.MaxMessageBytes = 4 * 1024 * 1024;
    }
}
