/*
 * Exercises the Java bridge against fakes: a test registers a fake class in the process-wide
 * JavaRegistry under a Java name, then reaches it by that name through AndroidJavaObject,
 * AndroidJavaClass or AndroidActivity. The bridge finds the fakes' public members by name, so
 * their lower-case spelling must match the strings in the tests. WorkerClassFake stands for the
 * class and its statics, and its New makes the WorkerFake that takes instance calls and hands out
 * ResultFake objects. A class must be registered before it is looked up, because the registry is
 * emptied around each test.
 */
using System;
using System.Linq;
using System.Threading;
using Android;

namespace Android.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    private const string WorkerClass = "com.orv.test.Worker";

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so this runs before each one,
    /// and Dispose after it.
    /// </summary>
    public JavaBridgeTests() => JavaRegistry.Clear();

    public void Dispose() => JavaRegistry.Clear();

    [Theory]
    [InlineData("com.orv.sdk.Missing")]
    [InlineData("")]
    public void UnregisteredClassFailsLikeMissingJavaClass(string name)
    {
        // The name is appended as given, so the empty name leaves a message that ends right after
        // the colon and space.
        var asClass = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(name));
        Assert.Equal("java.lang.ClassNotFoundException: " + name, asClass.Message);
        var asObject = Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject(name, 1, "x"));
        Assert.Equal("java.lang.ClassNotFoundException: " + name, asObject.Message);
        // With no player class registered the activity is null; reading it does not throw.
        Assert.Null(AndroidActivity.Current);
    }

    [Fact]
    public void FakeCallsProxyBackFromAnotherThread()
    {
        JavaRegistry.Register(WorkerClass, new WorkerClassFake());
        var listener = new DoneListener();

        using var worker = new AndroidJavaObject(WorkerClass, "tag-1");
        // start returns true without waiting for its thread, so this result says nothing about the
        // call back; the wait on Done does.
        Assert.True(worker.Call<bool>("start", listener, "payload"));

        Assert.True(listener.Done.Wait(TimeSpan.FromSeconds(global::Tests.Shared.Until.Silence)), "the call back from the worker did not come");
        Assert.NotEqual(Environment.CurrentManagedThreadId, listener.ThreadId);
        Assert.Equal("payload", listener.Text);
        // The fake sends 42L, a long, while onDone takes an int: the bridge has to convert
        // arguments on the way to a proxy too.
        Assert.Equal(42, listener.Code);
        // A Java object handed to the proxy arrives wrapped and can be called in turn.
        Assert.NotNull(listener.Result);
        Assert.Equal("tag-1", listener.Result!.Call<string>("getTag"));
        Assert.Equal("com.orv.test.Result", listener.Result.ClassName);
    }

    [Fact]
    public void TypedResultsConvertAndObjectsRoundTrip()
    {
        JavaRegistry.Register(WorkerClass, new WorkerClassFake());
        using var worker = new AndroidJavaObject(WorkerClass, "t");

        // The fake's count returns a long, so of these four reads only the first needs no
        // conversion.
        Assert.Equal(7L, worker.Call<long>("count"));
        Assert.Equal(7, worker.Call<int>("count"));
        Assert.Equal(7.0, worker.Call<double>("count"));
        Assert.Equal("7", worker.Call<string>("count"));
        Assert.Equal(new byte[] { 1, 2, 3 }, worker.Call<byte[]>("bytes"));
        Assert.Null(worker.Call<string>("nothing"));
        Assert.Null(worker.Call<AndroidJavaObject>("nothing"));

        // A wrapper passed back reaches the fake as its own Java-side object.
        using AndroidJavaObject result = worker.Call<AndroidJavaObject>("makeResult");
        // tagOf takes a ResultFake, so the call can only bind if the bridge unwraps the
        // AndroidJavaObject first.
        Assert.Equal("t", worker.Call<string>("tagOf", result));

        // An array of fakes comes back with each element wrapped; the worker's tag "t" plus the
        // index gives "t0" and "t1".
        AndroidJavaObject[] results = worker.Call<AndroidJavaObject[]>("makeResults", 2);
        Assert.Equal(new[] { "t0", "t1" }, Array.ConvertAll(results, r => r.Call<string>("getTag")));
        Assert.Equal(new long[] { 1, 2 }, worker.Call<long[]>("numbers"));

        // level is a plain public field of the fake, whereas the static mode further down is a
        // property: both kinds answer to Get and Set.
        worker.Set("level", 3);
        Assert.Equal(3, worker.Get<int>("level"));
        Assert.Equal(3L, worker.Get<long>("level"));
    }

    [Fact]
    public void MissingMembersAndFakeErrorsRaiseJavaExceptions()
    {
        JavaRegistry.Register(WorkerClass, new WorkerClassFake());
        using var worker = new AndroidJavaObject(WorkerClass, "t");
        using var cls = new AndroidJavaClass(WorkerClass);

        Assert.Equal("java.lang.NoSuchMethodError: fly", Assert.Throws<AndroidJavaException>(() => worker.Call("fly")).Message);
        // count exists but takes no arguments, so one argument too many is reported just like an
        // unknown name.
        Assert.Equal("java.lang.NoSuchMethodError: count", Assert.Throws<AndroidJavaException>(() => worker.Call("count", 1)).Message);
        Assert.Equal("java.lang.NoSuchFieldError: depth", Assert.Throws<AndroidJavaException>(() => worker.Get<int>("depth")).Message);
        Assert.Equal("java.lang.NoSuchMethodError: fly", Assert.Throws<AndroidJavaException>(() => cls.CallStatic("fly")).Message);
        // The bridge's own base members are not Java methods.
        Assert.Throws<AndroidJavaException>(() => worker.Call<object>("Call", "count", Array.Empty<object>()));

        // An exception thrown inside a fake arrives wrapped: its type and text are in the message,
        // and the exception itself is the InnerException.
        var thrown = Assert.Throws<AndroidJavaException>(() => worker.Call("fail"));
        Assert.Contains("InvalidOperationException: broken", thrown.Message);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);

        // A byte array has no conversion to bool, and the failed conversion also surfaces as a
        // Java exception.
        Assert.Throws<AndroidJavaException>(() => worker.Call<bool>("bytes"));
        // The using declaration disposes worker again at the end of the test, so a second Dispose
        // must be harmless.
        worker.Dispose();
        Assert.Throws<ObjectDisposedException>(() => worker.Call("count"));
    }

    [Fact]
    public void StaticsAndCurrentActivityComeFromRegisteredClasses()
    {
        var definition = new WorkerClassFake();
        JavaRegistry.Register(WorkerClass, definition);
        using var cls = new AndroidJavaClass(WorkerClass);

        Assert.Equal("v1", cls.CallStatic<string>("version"));
        // mode starts as "slow", so reading "fast" back proves that the write reached the
        // registered fake.
        cls.SetStatic("mode", "fast");
        Assert.Equal("fast", cls.GetStatic<string>("mode"));
        Assert.Equal(WorkerClass, cls.ClassName);

        var activity = new PlayerClassFake();
        JavaRegistry.Register(AndroidActivity.PlayerClassName, activity);
        AndroidJavaObject? current = AndroidActivity.Current;
        Assert.NotNull(current);
        // Instance is the very object the fake class holds, not a copy.
        Assert.Same(activity.currentActivity, current!.Instance);
        Assert.Equal("com.orv.test.Activity", current.ClassName);

        Assert.True(JavaRegistry.Unregister(AndroidActivity.PlayerClassName));
        // Current follows the registry: once the class is unregistered, the activity seen just
        // before is no longer returned.
        Assert.Null(AndroidActivity.Current);
    }

    private sealed class WorkerClassFake : JavaClass
    {
        public string mode { get; set; } = "slow";

        /// <summary>
        /// Receives the constructor arguments that follow the class name; the first must be a
        /// string and becomes the worker's tag.
        /// </summary>
        public override JavaInstance New(object?[] args) => new WorkerFake((string)args[0]!);

        public string version() => "v1";
    }

    private sealed class WorkerFake : JavaInstance
    {
        private readonly string mTag;

        public WorkerFake(string tag) => mTag = tag;

        public int level = 0;

        public bool start(AndroidJavaProxy listener, string payload)
        {
            // Invoke runs on a new thread, so the listener sees a thread id other than the test's.
            // The ResultFake is passed bare, and wrapping it is left to the bridge.
            var thread = new Thread(() => listener.Invoke("onDone", new object?[] { payload, 42L, new ResultFake(mTag) }));
            thread.Start();
            return true;
        }

        public long count() => 7;

        public byte[] bytes() => new byte[] { 1, 2, 3 };

        public string? nothing() => null;

        public ResultFake makeResult() => new(mTag);

        public ResultFake[] makeResults(int count) => Enumerable.Range(0, count).Select(i => new ResultFake(mTag + i)).ToArray();

        public int[] numbers() => new[] { 1, 2 };

        public string tagOf(ResultFake result) => result.getTag();

        public void fail() => throw new InvalidOperationException("broken");
    }

    private sealed class ResultFake : JavaInstance
    {
        private readonly string mTag;

        public ResultFake(string tag)
        {
            mTag = tag;
            // This name is what a wrapper's ClassName reports; the class is never registered,
            // since its objects are only handed out by the worker.
            ClassName = "com.orv.test.Result";
        }

        public string getTag() => mTag;
    }

    private sealed class PlayerClassFake : JavaClass
    {
        public JavaInstance currentActivity { get; } = new ActivityFake();
    }

    private sealed class ActivityFake : JavaInstance
    {
        public ActivityFake() => ClassName = "com.orv.test.Activity";
    }

    private sealed class DoneListener : AndroidJavaProxy
    {
        public DoneListener() : base("com.orv.test.DoneListener") { }

        /// <summary>
        /// Set as the last step of onDone, so a test that has waited on it can read the fields
        /// below without a lock.
        /// </summary>
        public ManualResetEventSlim Done { get; } = new();
        public int ThreadId;
        public string? Text;
        public int Code;
        public AndroidJavaObject? Result;

        public void onDone(string text, int code, AndroidJavaObject result)
        {
            ThreadId = Environment.CurrentManagedThreadId;
            Text = text;
            Code = code;
            Result = result;
            Done.Set();
        }
    }
}
