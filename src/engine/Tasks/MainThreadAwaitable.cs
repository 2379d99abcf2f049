using System;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Awaiting it continues on the main thread: at once when already there, else at the next drain.</summary>
public readonly struct MainThreadAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        public bool IsCompleted => PlayerLoop.IsMainThread && EngineSynchronizationContext.Main != null;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => Post(continuation);

        public void UnsafeOnCompleted(Action continuation) => Post(continuation);

        private static void Post(Action continuation)
        {
            EngineSynchronizationContext? context = EngineSynchronizationContext.Main;
            if (context == null)
            {
                // Throwing here would surface on a pool thread and end the process; the work is dropped instead,
                // as all pending main-thread work is when the engine stops.
                Debug.LogWarning("Switch to the main thread while the engine is not running: the continuation is dropped.");
                return;
            }
            context.Post(static s => ((Action)s!)(), continuation);
        }
    }
}
