using System;
using System.Threading;

namespace ORV;

/// <summary>
/// The hub the game subscribes to for account progress events. Adding and removing swap the
/// handler list as a whole (compare-and-swap), so they are safe from any thread without a lock.
/// </summary>
public class AuthEventManager
{
    public delegate void AuthEventHandler(AuthEvent authEvent);


    public static event AuthEventHandler? OnAuthEvent
    {
        add => AddAuthEventHandler(value);
        remove => RemoveAuthEventHandler(value);
    }

    public static void AddAuthEventHandler(AuthEventHandler? handler)
    {
        if (handler == null) return;
        AuthEventHandler? current, updated;
        do
        {
            current = Volatile.Read(ref AccountRunState.Current.AuthEventHandlers);
            updated = (AuthEventHandler?)Delegate.Combine(current, handler);
        }
        while (Interlocked.CompareExchange(ref AccountRunState.Current.AuthEventHandlers, updated, current) != current);
    }

    public static void RemoveAuthEventHandler(AuthEventHandler? handler)
    {
        if (handler == null) return;
        AuthEventHandler? current, updated;
        do
        {
            current = Volatile.Read(ref AccountRunState.Current.AuthEventHandlers);
            updated = (AuthEventHandler?)Delegate.Remove(current, handler);
        }
        while (Interlocked.CompareExchange(ref AccountRunState.Current.AuthEventHandlers, updated, current) != current);
    }

    internal static void DispatchAuthEvent(AuthType type, int eventCode) => DispatchAuthEvent(new AuthEvent { Type = type, EventCode = eventCode });

    /// <summary>Calls the handlers in order; one that throws ends this event's delivery, the operation goes on.</summary>
    internal static void DispatchAuthEvent(AuthEvent authEvent)
    {
        var handlers = Volatile.Read(ref AccountRunState.Current.AuthEventHandlers);
        if (handlers == null) return;
        try { handlers(authEvent); }
        catch (Exception) { /* a game's handler that throws must not end the login flow */ }
    }

}
