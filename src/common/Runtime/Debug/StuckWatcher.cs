using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using System.Threading;
using QEL.Internal;

namespace QEL;

/// <summary>
/// Watches the main thread from a background thread: when no frame has been recorded during a
/// check interval it reports the open and the latest finished units of work to the log and to
/// "game_stuck.txt" in the persistent-data folder.
/// </summary>
public static class StuckWatcher
{
    private const string ListenerName = "StuckWatcher";
    private const int MaxCompletes = 5;

    private static readonly Thread sMainThread = Thread.CurrentThread;
    private static volatile int sCheckInterval = 10000;
    private static volatile bool sRunning;
    private static string sFilename = string.Empty;
    private static volatile int sFrameCount;
    private static readonly Stack<string> sPerformBegins = new Stack<string>();
    private static readonly Stack<string> sPerformCompletes = new Stack<string>();
    private static readonly object sLock = new object();
    private static readonly ManualResetEventSlim sWake = new ManualResetEventSlim(false);
    private static readonly Action<float> sUpdate = Update;
    // Numbers the watch each Start begins: a loop whose watch was stopped or replaced ends without another check,
    // even when a quick Start reset the wake-up before that loop saw it.
    private static int sWatch;
    private static readonly Func<int, bool> sWaitForWake = static interval => sWake.Wait(interval);

    /// <summary>
    /// Waits out one check interval (the argument, in milliseconds); true when woken to stop. Tests put their own in
    /// place to end an interval only once they have run the frames it should see.
    /// </summary>
    internal static Func<int, bool> WaitInterval = sWaitForWake;

    public static bool IsRunning => sRunning;

    /// <summary>Milliseconds between checks; 10 seconds unless changed.</summary>
    public static int CheckInterval
    {
        get => sCheckInterval;
        set => sCheckInterval = Math.Max(1, value);
    }

    public static string ReportPath => sFilename;

    public static void Start()
    {
        sFilename = Path.Combine(Engine.Application.PersistentDataPath, "game_stuck.txt");
        int watch = Interlocked.Increment(ref sWatch);
        sWake.Reset();
        sRunning = true;
        Thread thread = new Thread(() => CheckLoop(watch)) { IsBackground = true, Name = "StuckWatcher" };
        thread.Start();
        FrameUpdateRegistry.RegisterUpdate(ListenerName, sUpdate);
    }

    public static void Stop()
    {
        Interlocked.Increment(ref sWatch);
        sRunning = false;
        sWake.Set();
        FrameUpdateRegistry.UnregisterUpdate(ListenerName);
    }

    public static void Update(float dt) => sFrameCount = Engine.Time.FrameCount;

    public static void PushExecuteInfo(string? subject, Delegate? action)
    {
        string text;
        using (StringBuilderCache.Acquire(out StringBuilder sb, 256))
        {
            sb.Append("Perform.").Append(subject);
            sb.Append("   target:").Append(action?.Target?.ToString());
            sb.Append("    method:").Append(action != null ? MethodText(action.Method) : string.Empty);
            sb.Append("\tst:").Append(Stamp());
            text = sb.ToString();
        }
        lock (sLock)
            sPerformBegins.Push(text);
    }

    /// <summary>Records the end of the newest begun unit; without an open unit nothing happens.</summary>
    public static void PopExecuteInfo()
    {
        lock (sLock)
        {
            if (sPerformBegins.Count == 0)
                return;
            string text = sPerformBegins.Pop() + "\tct:" + Stamp();
            if (sPerformCompletes.Count >= MaxCompletes)
                sPerformCompletes.Pop();
            sPerformCompletes.Push(text);
        }
    }

    public static string GetPerformInfos()
    {
        StringBuilder sb = new StringBuilder(1024);
        sb.Append("begins:\n");
        lock (sLock)
        {
            foreach (string begin in sPerformBegins)
                sb.Append(begin).Append('\n');
            sb.Append("completes:\n");
            foreach (string complete in sPerformCompletes)
                sb.Append(complete).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Forgets recorded units; for tests.</summary>
    internal static void ResetState()
    {
        WaitInterval = sWaitForWake;
        lock (sLock)
        {
            sPerformBegins.Clear();
            sPerformCompletes.Clear();
        }
    }

    private static void CheckLoop(int watch)
    {
        while (IsCurrent(watch))
        {
            int frame = sFrameCount;
            if (WaitInterval(sCheckInterval) || !IsCurrent(watch))
                break;
            try
            {
                Check(frame);
            }
            catch (Exception e)
            {
                // The watchdog must never take the process down.
                EngineConsole.LogError("[StuckWatcher] check failed: " + e.Message);
            }
        }
    }

    private static bool IsCurrent(int watch) => Volatile.Read(ref sWatch) == watch;

    private static void Check(int frameBefore)
    {
        string state = sMainThread.ThreadState.ToString();
        string infos = GetPerformInfos();
        if (frameBefore != sFrameCount)
        {
            if (D.I != null)
                D.I.InfoFormat("Main thread is running normally. threadState: {0}\n{1}", state, infos);
            return;
        }
        if (D.I != null)
            D.I.ErrorFormat("Main thread is stuck, threadState: {0}\n{1}", state, infos);
        WriteReport(state, infos);
    }

    // Written through a temporary file and a rename, so a failed write leaves the last report whole.
    private static void WriteReport(string state, string infos)
    {
        string path = sFilename;
        try
        {
            string text = string.Format("Main thread is stuck, threadState: {0}", state) + Environment.NewLine
                + EngineConsole.LocalNow.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture) + Environment.NewLine
                + infos + Environment.NewLine;
            Engine.AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e)
        {
            // The temporary file is already gone; the next report tries again.
            EngineConsole.LogError("[StuckWatcher] failed to write " + path + ": " + e.Message);
        }
    }

    private static string Stamp() => EngineConsole.LocalNow.ToString("s", CultureInfo.InvariantCulture);

    private static string MethodText(MethodInfo method) => method.ToString() ?? method.Name;
}
