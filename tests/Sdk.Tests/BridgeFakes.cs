/*
 * Plays the Java libraries behind the consent, permission, channel and customer-service bridges.
 * Tests register the classes, let the SDK call them, and then read the recorded arguments or
 * invoke the kept listener to give the answer a user would have given. No fake here answers a
 * listener by itself, so the test decides when, and on which thread, a dialog finishes.
 */
using System.Collections.Generic;
using Android;

namespace Sdk.Tests;

/// <summary>Stand-ins of the SDK's Android libraries used by the permission, channel and customer-service bridges.</summary>
internal static class BridgeFakes
{
    public sealed class ConsentManagerClass : JavaClass
    {
        /// <summary>
        /// Null until the SDK shows the dialog; a later show replaces the listener.
        /// </summary>
        public AndroidJavaProxy? Listener;
        public override JavaInstance New(object?[] args) => new Empty();
        public void show(object? activity, AndroidJavaProxy listener) => Listener = listener;
    }

    public sealed class PermissionClass : JavaClass
    {
        /// <summary>
        /// The provider is recorded as received, so a test can tell that null was passed on.
        /// </summary>
        public readonly List<(string Permission, object? Provider)> Requests = new();
        public override JavaInstance New(object?[] args) => new Empty();
        public void requestPermission(string permission, object? provider) => Requests.Add((permission, provider));
    }

    /// <summary>
    /// Gives New something to return where the calls under test are methods of the class itself.
    /// </summary>
    public sealed class Empty : JavaInstance { }

    public sealed class InternalClass : JavaClass
    {
        public Internal Instance { get; } = new();
        public Internal getInstance() => Instance;
    }

    public sealed class Internal : JavaInstance
    {
        public AndroidJavaProxy? RealNameListener;
        public readonly List<(bool, string)> RealNameResults = new();
        public AndroidJavaProxy? DialogListener;
        public void realName(object? activity, AndroidJavaProxy listener) => RealNameListener = listener;
        public void notifyRealNameResult(object? activity, bool success, string msg) { lock (RealNameResults) RealNameResults.Add((success, msg)); }
        /// <summary>
        /// True says only that the dialog was shown; its outcome comes later, when a test invokes
        /// the kept listener.
        /// </summary>
        public bool showAntiAddictionTimeUpDialog(object? activity, AndroidJavaProxy listener) { DialogListener = listener; return true; }
    }

    public sealed class AicsClass : JavaClass
    {
        public Aics Instance { get; } = new();
        public Aics getInstance() => Instance;
    }

    public sealed class Aics : JavaInstance
    {
        public bool Showing;
        public readonly List<string> Calls = new();
        public HashMap? Params;
        public bool isAicsShowing(object? activity) => Showing;
        public void isUseIjkPlayer(bool use) => Calls.Add("isUseIjkPlayer");
        public void setDeviceId(string id) => Calls.Add("setDeviceId");
        /// <summary>
        /// Keeps the map for inspection and records just the game and player, so "g1" and "42" give
        /// "initWithGameId:g1:42".
        /// </summary>
        public bool initWithGameId(object? activity, string gameId, string udid, string name, string token, string lang, string version, string player, string log, HashMap map)
        {
            Params = map;
            Calls.Add("initWithGameId:" + gameId + ":" + player);
            return true;
        }
        public void openForm(object? activity, string formId, bool confirm) => Calls.Add("openForm:" + formId);
        public void openRedemptionCode(object? activity, string s, string p, string c) => Calls.Add("openRedemptionCode");
    }

    public sealed class HashMapClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new HashMap();
    }

    public sealed class HashMap : JavaInstance
    {
        public readonly Dictionary<string, object?> Entries = new();
        /// <summary>
        /// A repeated key overwrites its value. Null is returned even then, whereas Java's own map
        /// would return the previous value.
        /// </summary>
        public object? put(string key, object? value) { Entries[key] = value; return null; }
    }
}
