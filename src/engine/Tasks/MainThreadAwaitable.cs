using System;
using System.Runtime.CompilerServices;
using System.Threading;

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
            EngineSynchronizationContext context = EngineSynchronizationContext.Main
                ?? throw new InvalidOperationException("The engine is not running; there is no main thread to switch to.");
            context.Post(static s => ((Action)s!)(), continuation);
        }
    }
}
