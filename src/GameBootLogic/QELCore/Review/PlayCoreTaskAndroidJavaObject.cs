/*
 * Wraps one Android task so that C# callbacks can be attached to its success and failure. Each
 * Register method builds a Java proxy listener around the callback and hands it to the task. The
 * wrapper owns the Java reference, so its holder must dispose it once the task has reported.
 */
using System;
using Android;

namespace GameBootLogic;

/// <summary>A thin wrapper of an Android task object of the Play services.</summary>
public sealed class PlayCoreTaskAndroidJavaObject : IDisposable
{
    private readonly AndroidJavaObject _javaTask;

    public PlayCoreTaskAndroidJavaObject(AndroidJavaObject? javaTask)
    {
        _javaTask = javaTask ?? throw new ArgumentException("javaTask must not be null.", nameof(javaTask));
    }

    public void RegisterOnSuccessCallback(Action<AndroidJavaObject?> callback)
    {
        var listener = new PlayCoreOnSuccessListenerAndroidJavaObject();
        // Subscribing comes before attaching, so a task that has already finished cannot report to
        // a listener without the callback.
        listener.OnTaskSucceeded += callback;
        AddOnSuccessListener(listener);
    }

    public void AddOnSuccessListener(PlayCoreOnSuccessListenerAndroidJavaObject listener) =>
        _javaTask.Call<AndroidJavaObject>("addOnSuccessListener", listener)?.Dispose();

    public void RegisterOnFailureCallback(Action<string, int> callback)
    {
        var listener = new PlayCoreOnFailureListenerAndroidJavaObject();
        listener.OnTaskFailed += callback;
        AddOnFailureListener(listener);
    }

    public void AddOnFailureListener(PlayCoreOnFailureListenerAndroidJavaObject listener) =>
        _javaTask.Call<AndroidJavaObject>("addOnFailureListener", listener)?.Dispose();

    public void Dispose() => _javaTask.Dispose();
}
