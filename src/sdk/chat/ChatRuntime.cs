namespace ORV.Chat;

/// <summary>
/// What the engine's reset must still undo in chat; registered with the engine's reset registry. The transport, the
/// connection manager, the heart beat, the Android transport's listener, the WebSocket clients and the private history
/// (its stores and synchronisation) are per-run objects (their run's end disconnects, stops and closes them; the run's
/// shutdown waits for the history stores' workers); the WebSocket settings are configuration and stay.
/// </summary>
internal static class ChatRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => Engine.ResetRegistry.Register("Chat", ResetState);

    internal static void ResetState()
    {
        // Not per-run yet: the sessions' statics and the game's handler, set back by hand.
        ChatImplement.ResetState();
    }
}
