using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;
using System.IO;
using System.Reflection;
using System.Runtime.Loader;

namespace App;

/// <summary>
/// Records <see cref="StartMethods"/> (--record-start-methods FILE, the build's headless run): every method of an
/// assembly in the program's folder, loaded where the program loads its own, that is compiled up to the hand-over, in
/// that order, from the runtime's method events. The runtime hands those events on from a thread of its own a little
/// later; the first event of a compile after the hand-over closes the list and writes it, and the run's end writes
/// what there is if none came.
/// </summary>
public sealed class StartMethodRecorder(string path) : EventListener
{
    private const string RuntimeEvents = "Microsoft-Windows-DotNETRuntime";
    private const long JitKeyword = 0x10;

    private readonly object mGate = new();
    private readonly StartMethods mList = new();
    private readonly HashSet<(Guid, int)> mSeen = new();
    private readonly string mProgramFolder = Path.GetFullPath(AppContext.BaseDirectory);
    // Set before the base constructor turns the events on.
    private readonly string mPath = Path.GetFullPath(path);
    private DateTime? mHandOverUtc;
    private bool mWritten;

    public static StartMethodRecorder? Current { get; private set; }

    /// <summary>Starts recording into <paramref name="path"/> (written when the list closes).</summary>
    public static StartMethodRecorder Start(string path) => Current = new StartMethodRecorder(path);

    /// <summary>The hand-over: methods compiled after <paramref name="utc"/> are no longer the start's.</summary>
    public void HandedOver(DateTime utc)
    {
        lock (mGate) mHandOverUtc ??= utc;
    }

    /// <summary>The run's end: writes the list if it has not been written, and stops listening.</summary>
    public void Finish()
    {
        Close();
        Dispose();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeEvents) EnableEvents(source, EventLevel.Verbose, (EventKeywords)JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
        lock (mGate)
        {
            if (mWritten) return;
            if (mHandOverUtc is { } handOver && e.TimeStamp.ToUniversalTime() > handOver)
            {
                WriteLocked();
                return;
            }
        }
        if (OwnMethod(e) is not { } method) return;
        Guid mvid = method.Module.ModuleVersionId;
        lock (mGate)
        {
            if (!mWritten && mSeen.Add((mvid, method.MetadataToken)))
                mList.Methods.Add(new StartMethods.Method(method.Module.Assembly.GetName().Name!, mvid, method.MetadataToken));
        }
    }

    // The compiled method, if it is a plain (non-generic) one of the program's own assemblies in the default context.
    private MethodBase? OwnMethod(EventWrittenEventArgs e)
    {
        int index = e.PayloadNames?.IndexOf("MethodID") ?? -1;
        if (index < 0 || e.Payload?[index] is not ulong id || id == 0) return null;
        MethodBase? method;
        try
        {
            method = MethodBase.GetMethodFromHandle(RuntimeMethodHandle.FromIntPtr((IntPtr)(long)id));
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (method?.DeclaringType is not { } type || type.IsGenericType || method.IsGenericMethod) return null;
        Assembly assembly = method.Module.Assembly;
        if (assembly.IsDynamic || assembly.IsCollectible || AssemblyLoadContext.GetLoadContext(assembly) != AssemblyLoadContext.Default) return null;
        string location = assembly.Location;
        return location.Length > 0 && string.Equals(Path.GetDirectoryName(Path.GetFullPath(location)) + Path.DirectorySeparatorChar, mProgramFolder, StringComparison.Ordinal)
            ? method : null;
    }

    private void Close()
    {
        lock (mGate) WriteLocked();
    }

    private void WriteLocked()
    {
        if (mWritten) return;
        mWritten = true;
        try
        {
            mList.Write(mPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The build's recorder finds no list and says so.
        }
    }
}
