/*
 * Plays the Java side of the SDK's bridges. Classes derived from JavaClass are registered under
 * Java names, and their public methods keep the Java spelling because the bridge finds them by
 * name; New supplies the object when the SDK constructs one. Simple getters answer at once from
 * values a test can set, the advertising id is answered from a new thread, and the framework and
 * lifecycle fakes keep the listeners they are given until a test invokes them.
 */
using System;
using System.Collections.Concurrent;
using System.Threading;
using Android;

namespace Sdk.Tests;

/// <summary>Stand-ins for the Android side: each answers the way the SDK's Java library does, from threads of its own.</summary>
internal static class AndroidFakes
{
    /// <summary>
    /// Returns without waiting for the call to finish, so the caller must pump or wait for its
    /// effect. A background thread does not keep the process alive.
    /// </summary>
    public static void CallBackOnOtherThread(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        var thread = new Thread(() => proxy.Invoke(method, args)) { IsBackground = true };
        thread.Start();
    }

    public sealed class ActivityClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new Activity();
    }

    public sealed class Activity : JavaInstance
    {
        public Resolver getContentResolver() => new();
    }

    public sealed class Resolver : JavaInstance { }

    public sealed class SettingsClass : JavaClass
    {
        public string? AndroidId { get; set; } = "A-ID";
        /// <summary>
        /// Any key other than "android_id" gives null, as a missing setting would.
        /// </summary>
        public string? getString(object? resolver, string key) => key == "android_id" ? AndroidId : null;
    }

    public sealed class AdvertisingIdClass : JavaClass
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Loads;
        public string Answer { get; set; } = "G-AD";

        public void loadAdvertisingId(object? activity, AndroidJavaProxy listener)
        {
            Interlocked.Increment(ref Loads);
            CallBackOnOtherThread(listener, "onAdvertisingIdLoad", Answer);
        }
    }

    public sealed class FrameworkClass : JavaClass
    {
        public Framework Instance { get; } = new();
        /// <summary>
        /// The same Framework is returned on each call, so values set by a test and listeners set
        /// by the SDK meet in one object.
        /// </summary>
        public Framework getInstance() => Instance;
    }

    public sealed class Framework : JavaInstance
    {
        public string Ccn { get; set; } = "global";
        public string LoginExtra { get; set; } = "";
        public string PayExtra { get; set; } = "";
        /// <summary>
        /// Keyed by the short names used in the setters below; setting a listener again replaces
        /// the earlier one.
        /// </summary>
        public readonly ConcurrentDictionary<string, AndroidJavaProxy> Listeners = new();

        public string getCcn() => Ccn;
        public string getLoginExtraInfo() => LoginExtra;
        public string getPayExtraInfo() => PayExtra;
        public void setOnLogoutRequestedListener(AndroidJavaProxy l) => Listeners["logout"] = l;
        public void setAntiAddictionListener(AndroidJavaProxy l) => Listeners["anti"] = l;
        public void setMustUpdateListener(AndroidJavaProxy l) => Listeners["update"] = l;
        public void setRejectPrivacyListener(AndroidJavaProxy l) => Listeners["privacy"] = l;
        public void Init(object? activity, AndroidJavaProxy l) => Listeners["init"] = l;
        public bool IsChannelHasExitDialog() => true;
    }

    public sealed class LifecycleClass : JavaClass
    {
        /// <summary>
        /// The count and the listener live on the class because New makes a fresh Lifecycle each
        /// time, and tests hold only the class.
        /// </summary>
        public int Puts;
        public AndroidJavaProxy? Listener;
        public override JavaInstance New(object?[] args) => new Lifecycle(this);
    }

    public sealed class Lifecycle : JavaInstance
    {
        private readonly LifecycleClass mOwner;
        public Lifecycle(LifecycleClass owner) => mOwner = owner;

        public void put(string key, AndroidJavaProxy listener)
        {
            Interlocked.Increment(ref mOwner.Puts);
            mOwner.Listener = listener;
        }
    }
}
