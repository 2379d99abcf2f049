/*
 * Plays the Java side of the Android login hubs. Tests register GlobalClass or FrameworkClass
 * under a Java class name, and the hub reaches the shared instance through getInstance.
 * Initialisation and logout answer at once, while the selector and the channel login only store
 * their listener, which the test later calls through FromJavaThread.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Android;

namespace Account.Tests;

/// <summary>Stand-ins for the Android channel frameworks: each answers as the SDK's Java library does, from threads of its own.</summary>
internal static class HubFakes
{
    /// <summary>
    /// Runs the callback on another thread but waits for it to end, so its direct effects are
    /// visible on return. The callback must not wait for the calling thread, which is blocked in
    /// Join; work it queues for the main loop still needs pumping.
    /// </summary>
    public static void FromJavaThread(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        var thread = new Thread(() => proxy.Invoke(method, args)) { IsBackground = true };
        thread.Start();
        thread.Join();
    }

    public sealed class GlobalClass : JavaClass
    {
        public GlobalInstance Instance { get; } = new();
        public GlobalInstance getInstance() => Instance;
    }

    public sealed class GlobalInstance : JavaInstance
    {
        public readonly ConcurrentDictionary<string, string> Params = new();
        public readonly List<string> Toasts = new();
        public readonly List<string> Options = new();
        public AndroidJavaProxy? Selector;
        public int Dismissed;

        public bool init(object? activity, string args, bool force, AndroidJavaProxy finish, object? invoker)
        {
            // The listener has been called by the time init returns, so callers must cope with an
            // answer that comes before the return value.
            FromJavaThread(finish, "onSdkFinish", 2000, "init ok", "");
            return true;
        }

        public string? getCustomParams(object? activity, string key) => Params.TryGetValue(key, out var v) ? v : null;

        /// <summary>
        /// Each opening adds its JSON to Options but replaces Selector, so a test always answers
        /// the latest one.
        /// </summary>
        public bool selectLoginPlatform(object? activity, string json, AndroidJavaProxy finish)
        {
            Options.Add(json);
            Selector = finish;
            return true;
        }

        public bool dismissLoginPlatforms(object? activity) { Dismissed++; return true; }

        public bool toast(object? activity, string key, string message) { Toasts.Add(key + ":" + message); return true; }
    }

    public sealed class FrameworkClass : JavaClass
    {
        public FrameworkInstance Instance { get; } = new();
        public FrameworkInstance getInstance() => Instance;
    }

    public sealed class FrameworkInstance : JavaInstance
    {
        public string Ccn { get; set; } = "huawei";
        public AndroidJavaProxy? LoginListener;

        public string getCcn() => Ccn;
        public string getLoginExtraInfo() => "";
        public void LoginInit(object? activity, AndroidJavaProxy listener) => FromJavaThread(listener, "onSuccess");
        /// <summary>
        /// Gives no answer by itself; the login stays pending until a test calls LoginListener,
        /// which it may do more than once.
        /// </summary>
        public void Login(object? activity, AndroidJavaProxy listener) => LoginListener = listener;
        public void Logout(object? activity, AndroidJavaProxy listener) => FromJavaThread(listener, "onSuccess");
    }

    /// <summary>
    /// The account object a test passes to onSuccess; fields it doesn't set reach the hub as null.
    /// </summary>
    public sealed class UserInfo : JavaInstance
    {
        public string? Type;
        public string? Token;
        public string? Uid;
        public string? getLoginType() => Type;
        public string? getToken() => Token;
        public string? getUid() => Uid;
    }
}
