using System.Threading.Tasks;

namespace Engine;

/// <summary>A background worker of one engine run (a queue, a timer set, a thread, a writer), stopped when the run ends.</summary>
public interface IRunWorker
{
    /// <summary>The worker's name in the shutdown's warning when it does not stop in time.</summary>
    string Name { get; }

    /// <summary>
    /// Takes no new work from now on and answers a task that completes when the work it already holds is done or
    /// given up. Called once, on the thread that shuts the engine down; it must not wait itself.
    /// </summary>
    Task StopAsync();
}
