using System;

namespace GameBootLogic;

/// <summary>The review plug-in's event pump: Android callbacks are moved to the engine's main thread.</summary>
public static class PlayCoreEventHandler
{
    public static void HandleEvent(Action action) => Engine.PlayerLoop.Post(action);
}
