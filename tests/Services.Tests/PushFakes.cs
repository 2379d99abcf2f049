using System.Threading;
using Android;

namespace Services.Tests;

/// <summary>The Android Firebase push library as the SDK relies on it: one finish answer per check, a token listener that relays tokens.</summary>
internal sealed class FirebasePushClass : JavaClass
{
    public FirebaseBridge Bridge { get; } = new();
    public FirebaseBridge getInstance() => Bridge;
}

internal sealed class FirebaseBridge : JavaInstance
{
    public int DependencyCode { get; set; } = 2000;
    public AndroidJavaProxy? TokenListener { get; private set; }
    public int TokenRequests;

    public void checkDependencyAvailable(object? activity, AndroidJavaProxy finish) => OnOtherThread(finish, "onSdkFinish", DependencyCode, "", "");
    public bool authInitEnabled(bool enable) => true;
    public bool setTokenUpdateListener(AndroidJavaProxy listener) { TokenListener = listener; return true; }
    public bool setMessageReceivedListener(AndroidJavaProxy listener) => true;
    public bool requestToken(object? activity, AndroidJavaProxy finish) { Interlocked.Increment(ref TokenRequests); return true; }
    public bool requestPermission(object? activity, AndroidJavaProxy finish) { OnOtherThread(finish, "onSdkFinish", 2000, "", ""); return true; }

    /// <summary>The library's token notice, from a thread of its own.</summary>
    public void Notify(string token) => OnOtherThread(TokenListener!, "onSdkChanged", token);

    private static void OnOtherThread(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        var thread = new Thread(() => proxy.Invoke(method, args)) { IsBackground = true };
        thread.Start();
        thread.Join();
    }
}
