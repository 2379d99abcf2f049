using System;
using System.Collections.Concurrent;

namespace ORV.OAuth.Browser;

/// <summary>
/// What the two native session bridges share: the native handle, the bridge class's table from handle to
/// completion handler (the plug-in completes by handle, from its own thread), and disposal.
/// </summary>
public abstract class NativeAuthenticationSession<TError> : IDisposable
{
    public const string NotSupportedMsg = "Only iOS platform is supported.";

    /// <summary>One table per bridge class (the type argument differs): handle to the handler of that session.</summary>
    protected static readonly ConcurrentDictionary<IntPtr, Action<string, TError>> CompletionCallbacks = new();

    protected NativeAuthenticationSession(IAuthenticationSessionPlugin? native, string url, string callbackUrlScheme,
        Action<string, TError> completionHandler, AuthenticationSessionCompleted completedEntry)
    {
        ArgumentNullException.ThrowIfNull(completionHandler);
        Native = native;
        _sessionPtr = native?.Init(url, callbackUrlScheme, completedEntry) ?? IntPtr.Zero;
        if (_sessionPtr != IntPtr.Zero) CompletionCallbacks[_sessionPtr] = completionHandler;
    }

    /// <summary>The plug-in this session was made with; null on a platform without the native session.</summary>
    protected IAuthenticationSessionPlugin? Native { get; }

    protected IntPtr _sessionPtr;

    /// <summary>Presents the session; false when it could not be started.</summary>
    public abstract bool Start();

    public abstract void Cancel();

    /// <summary>Hands a native completion to its session's handler; a handle with none (already disposed) is ignored.</summary>
    protected static void Dispatch(IntPtr session, string callbackUrl, TError error)
    {
        if (CompletionCallbacks.TryGetValue(session, out var handler)) handler(callbackUrl ?? "", error);
    }

    public void Dispose()
    {
        IntPtr session = _sessionPtr;
        _sessionPtr = IntPtr.Zero;
        if (session != IntPtr.Zero)
        {
            CompletionCallbacks.TryRemove(session, out _);
            Native?.Dispose(session);
        }
        GC.SuppressFinalize(this);
    }
}
