using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Process-wide state that must not outlive an engine run (caches, singletons, hooks, counters) registers its reset
/// here; the engine runs every reset when it shuts down, in registration order, so a restarted engine (the app's
/// restart, each test's fresh host) starts clean. A reset that fails is logged and the others still run.
/// </summary>
public static class ResetRegistry
{
    private static readonly object sGate = new();
    private static readonly List<(string Name, Action Reset)> sResets = new();

    /// <summary>Adds a reset under a name; a second registration of the same name is ignored.</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (sGate)
        {
            foreach (var entry in sResets)
            {
                if (entry.Name == name) return;
            }
            sResets.Add((name, reset));
        }
    }

    /// <summary>The registered names, in the order their resets run.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (sGate) return sResets.ConvertAll(e => e.Name);
        }
    }

    /// <summary>Runs every registered reset (the engine calls this at shutdown; tests may call it between steps).</summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] resets;
        lock (sGate) resets = sResets.ToArray();
        foreach (var (name, reset) in resets)
        {
            try { reset(); }
            catch (Exception e) { Debug.LogError("Reset of " + name + " failed: " + e); }
        }
    }
}
