/*
 * Plays the Java side of the Android bridge for the dialog and in-app review tests. The class
 * fakes hand out instance fakes whose methods keep their Java names, record what was called and
 * store the listeners they are given. A test then plays the user or the Play library by calling
 * Press, Succeed or Fail, which run the stored listener on a new thread and join it. The listener
 * must therefore be registered before one of these is called, and its callback has ended when the
 * call returns.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Android;

namespace GameBootLogic.Tests;

/// <summary>The activity the engine's Android player exposes.</summary>
public sealed class FakeActivity : JavaInstance
{
    public FakeActivity() => ClassName = "android.app.Activity";
}

/// <summary>"java.lang.String" objects made from C# texts.</summary>
public sealed class FakeJavaStringClass : JavaClass
{
    /// <summary>
    /// The first argument must be a string; an object of another type fails the cast.
    /// </summary>
    public override JavaInstance New(object?[] args) => new FakeJavaString((string)args[0]!);
}

public sealed class FakeJavaString : JavaInstance
{
    public FakeJavaString(string text)
    {
        Text = text;
        ClassName = "java.lang.String";
    }

    public string Text { get; }

    /// <summary>
    /// Lets the dialog builder record the plain text, as in "setTitle T".
    /// </summary>
    public override string ToString() => Text;
}

/// <summary>The alert-dialog builder: records its calls and keeps the button listeners so a test can press them.</summary>
public sealed class FakeDialogBuilderClass : JavaClass
{
    /// <summary>
    /// One list for the builders made from this class, in call order, so a test can compare the
    /// whole sequence.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Keyed "positive" or "negative"; setting the same button again replaces its listener.
    /// </summary>
    public Dictionary<string, AndroidJavaProxy> Buttons { get; } = new();

    public override JavaInstance New(object?[] args) => new Builder(this);

    /// <summary>The Android side presses a button on a thread of its own.</summary>
    public void Press(string button)
    {
        // The arguments are those of Android's onClick: the dialog, null here, and the button id,
        // -1 for positive and -2 for negative. A button that was never set has no entry, and the
        // lookup would throw on this thread.
        var thread = new Thread(() => Buttons[button].Invoke("onClick", new object?[] { null, button == "positive" ? -1 : -2 }));
        thread.Start();
        // Waiting here lets a test check the effect right after Press.
        thread.Join();
    }

    public sealed class Builder : JavaInstance
    {
        private readonly FakeDialogBuilderClass mOwner;

        public Builder(FakeDialogBuilderClass owner)
        {
            mOwner = owner;
            ClassName = "android.app.AlertDialog$Builder";
        }

        /// <summary>
        /// Returning the builder keeps the call chain going, as in the setters below.
        /// </summary>
        public Builder setTitle(JavaInstance text) { mOwner.Calls.Add("setTitle " + text); return this; }
        public Builder setMessage(JavaInstance text) { mOwner.Calls.Add("setMessage " + text); return this; }
        public Builder setPositiveButton(JavaInstance text, AndroidJavaProxy listener) { mOwner.Calls.Add("setPositiveButton " + text); mOwner.Buttons["positive"] = listener; return this; }
        public Builder setNegativeButton(JavaInstance text, AndroidJavaProxy listener) { mOwner.Calls.Add("setNegativeButton " + text); mOwner.Buttons["negative"] = listener; return this; }
        /// <summary>
        /// The builder also plays the finished dialog, so the later show lands in the same call
        /// list.
        /// </summary>
        public Builder create() { mOwner.Calls.Add("create"); return this; }
        public void show() => mOwner.Calls.Add("show");
    }
}

/// <summary>The Play review library: a review manager whose tasks the test completes from another thread.</summary>
public sealed class FakeReviewManagerFactoryClass : JavaClass
{
    /// <summary>
    /// Handed out by create on each call, so a test can reach the requests however often the code
    /// asks for a manager.
    /// </summary>
    public FakeReviewManager Manager { get; } = new();

    public JavaInstance create(JavaInstance activity) => Manager;
}

public sealed class FakeReviewManager : JavaInstance
{
    public List<FakeTask> Requests { get; } = new();

    public List<FakeTask> Launches { get; } = new();

    public FakeReviewManager() => ClassName = "com.google.android.play.core.review.ReviewManager";

    public JavaInstance requestReviewFlow()
    {
        // The task stays open until the test ends it, which lets a test look at the state in
        // between.
        var task = new FakeTask();
        Requests.Add(task);
        return task;
    }

    public JavaInstance launchReviewFlow(JavaInstance activity, JavaInstance info)
    {
        var task = new FakeTask();
        Launches.Add(task);
        return task;
    }
}

/// <summary>
/// Holds one listener of each kind; adding another replaces the earlier one.
/// </summary>
public sealed class FakeTask : JavaInstance
{
    private AndroidJavaProxy? mSuccess;
    private AndroidJavaProxy? mFailure;

    public FakeTask() => ClassName = "com.google.android.gms.tasks.Task";

    public JavaInstance addOnSuccessListener(AndroidJavaProxy listener) { mSuccess = listener; return this; }

    public JavaInstance addOnFailureListener(AndroidJavaProxy listener) { mFailure = listener; return this; }

    /// <summary>
    /// Needs a success listener; without one the call throws on the new thread, not in the test.
    /// </summary>
    public void Succeed() => OnAndroidThread(() => mSuccess!.Invoke("onSuccess", new object?[] { new FakeReviewInfo() }));

    /// <summary>
    /// The code travels inside the exception, where the listener's side reads it with getErrorCode.
    /// </summary>
    public void Fail(int code) => OnAndroidThread(() => mFailure!.Invoke("onFailure", new object?[] { new FakeReviewException(code) }));

    private static void OnAndroidThread(Action call)
    {
        var thread = new Thread(() => call());
        thread.Start();
        thread.Join();
    }
}

public sealed class FakeReviewInfo : JavaInstance
{
    public FakeReviewInfo() => ClassName = "com.google.android.play.core.review.ReviewInfo";
}

public sealed class FakeReviewException : JavaInstance
{
    private readonly int mCode;

    public FakeReviewException(int code)
    {
        mCode = code;
        ClassName = "com.google.android.play.core.review.ReviewException";
    }

    public int getErrorCode() => mCode;

    public override string ToString() => "ReviewException " + mCode;
}
