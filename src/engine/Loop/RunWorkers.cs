using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// The one registry of an engine run's background work: every queue, timer, thread and writer a run starts registers
/// here, and the run's shutdown stops each and waits for it, within the shutdown's bound for all of them
/// together, before it returns; so nothing a run started writes after the run has ended. Work registered while no
/// engine runs belongs to the next run.
/// </summary>
public static class RunWorkers
{
    private static readonly object sGate = new();
    private static readonly List<IRunWorker> sWorkers = new();
    private static readonly List<(string Name, Task Work)> sTracked = new();

    /// <summary>How long a shutdown waits for the run's workers, all together, unless it is given its own bound.</summary>
    public static readonly TimeSpan DefaultShutdownBound = TimeSpan.FromSeconds(5);

    /// <summary>Registers a worker; its <see cref="IRunWorker.StopAsync"/> is called when the run ends.</summary>
    public static void Add(IRunWorker worker)
    {
        ArgumentNullException.ThrowIfNull(worker);
        lock (sGate) sWorkers.Add(worker);
    }

    /// <summary>Forgets a worker that has ended by itself.</summary>
    public static void Remove(IRunWorker worker)
    {
        lock (sGate) sWorkers.Remove(worker);
    }

    /// <summary>Registers one piece of background work: the run's shutdown waits for it; it is forgotten once it completes.</summary>
    public static void Track(string name, Task work)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(work);
        if (work.IsCompleted) return;
        lock (sGate)
        {
            sTracked.RemoveAll(t => t.Work.IsCompleted);
            sTracked.Add((name, work));
        }
    }

    /// <summary>The run's workers and tracked work not yet finished (tests).</summary>
    internal static int Pending
    {
        get
        {
            lock (sGate) return sWorkers.Count + sTracked.FindAll(t => !t.Work.IsCompleted).Count;
        }
    }

    /// <summary>
    /// Stops every registered worker and waits for them and for the tracked work, also for what they register while
    /// they finish, until all is done or <paramref name="bound"/> has passed; what is left is named in one warning each.
    /// </summary>
    internal static void StopAll(TimeSpan bound)
    {
        // The bound passes on whichever clock gets there first: the machine's (a manual clock may stand still while
        // the workers finish) or the engine's (a test that moves its manual clock moves the bound along).
        var machine = new RealClock();
        double engineStarted = Time.RealtimeSinceStartupAsDouble;
        TimeSpan Elapsed() => TimeSpan.FromSeconds(Math.Max(machine.Seconds, Time.RealtimeSinceStartupAsDouble - engineStarted));
        var waiting = new List<(string Name, Task Work)>();
        while (true)
        {
            TakeAndStop(waiting);
            waiting.RemoveAll(w => w.Work.IsCompleted);
            TimeSpan left = bound - Elapsed();
            if (waiting.Count == 0)
            {
                // Done, unless finishing work registered more meanwhile (a last flush); work that registers more each
                // time it stops gets the bound like any other.
                lock (sGate) if (sWorkers.Count == 0 && sTracked.Count == 0) return;
                if (left <= TimeSpan.Zero) break;
                continue;
            }
            // WhenAny: a worker that failed has finished; its fault is no failure of the wait.
            if (left <= TimeSpan.Zero || !Task.WhenAny(Task.WhenAll(waiting.ConvertAll(w => w.Work))).Wait(left)) break;
        }
        // Out of time: what registered meanwhile is still told to stop, and everything unfinished is named, also what
        // that stop registered in turn. That is taken out of the registry unstopped: work that registers more each
        // time it stops would otherwise go on into the next run's shutdown.
        TakeAndStop(waiting);
        lock (sGate)
        {
            foreach (var worker in sWorkers) waiting.Add((worker.Name, Unfinished));
            sWorkers.Clear();
            waiting.AddRange(sTracked);
            sTracked.Clear();
        }
        string seconds = bound.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (name, work) in waiting)
            if (!work.IsCompleted) Debug.LogWarning("Shutdown: " + name + " did not finish within " + seconds + " s; it may still write after the run ended.");
    }

    // Stands for a worker that was registered but never told to stop.
    private static readonly Task Unfinished = new TaskCompletionSource().Task;

    // Takes the registered workers and tracked work; each worker is told to stop and its stop joins the waiting list.
    private static void TakeAndStop(List<(string Name, Task Work)> waiting)
    {
        List<IRunWorker> stopping;
        lock (sGate)
        {
            stopping = new List<IRunWorker>(sWorkers);
            sWorkers.Clear();
            waiting.AddRange(sTracked);
            sTracked.Clear();
        }
        foreach (var worker in stopping)
        {
            try { waiting.Add((worker.Name, worker.StopAsync())); }
            catch (Exception e) { Debug.LogError("Stopping " + worker.Name + " failed: " + e); }
        }
    }
}
