using System.Collections.Generic;

namespace ORV.WebSocket;

/// <summary>
/// Drives every live client's <see cref="OrvWebSocket.Update"/> once per frame on the main thread. The clients and the
/// frame hook are the engine run's: a restarted engine has dropped its hooks, so its first client hooks the tick again.
/// </summary>
public static class WebSocketManager
{
    private sealed class RunFields
    {
        public readonly List<OrvWebSocket> Clients = new();
        public bool Hooked;
    }

    private static readonly object sGate = new();
    private static readonly Engine.RunState<RunFields> sRun = new(() => new RunFields());

    private static List<OrvWebSocket> sClients => sRun.Current.Clients;

    public static void Add(OrvWebSocket client)
    {
        var run = sRun.Current;
        lock (sGate)
        {
            if (!run.Clients.Contains(client)) run.Clients.Add(client);
            if (run.Hooked) return;
            run.Hooked = true;
        }
        Engine.PlayerLoop.AddHook(Engine.LoopPhase.Update, Tick);
    }

    public static void Remove(OrvWebSocket client)
    {
        lock (sGate) sClients.Remove(client);
    }

    /// <summary>One tick: the most recently added client first.</summary>
    public static void Tick()
    {
        OrvWebSocket[] clients;
        lock (sGate)
        {
            if (sClients.Count == 0) return;
            clients = sClients.ToArray();
        }
        for (int i = clients.Length - 1; i >= 0; i--)
        {
            // A failing handler must not stop the other clients' events or the frame.
            try { clients[i].Update(); }
            catch (System.Exception e) { ORV.Utils.LogUtil.I?.LogError("WebSocket event handler failed: " + e.Message); }
        }
    }

    internal static int Count { get { lock (sGate) return sClients.Count; } }
}
