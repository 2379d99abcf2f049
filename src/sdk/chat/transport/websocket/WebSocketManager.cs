using System.Collections.Generic;

namespace ORV.WebSocket;

/// <summary>Drives every live client's <see cref="OrvWebSocket.Update"/> once per frame on the main thread.</summary>
public static class WebSocketManager
{
    private static readonly object sGate = new();
    private static readonly List<OrvWebSocket> sClients = new();
    private static bool sHooked;

    public static void Add(OrvWebSocket client)
    {
        lock (sGate)
        {
            if (!sClients.Contains(client)) sClients.Add(client);
            if (sHooked) return;
            sHooked = true;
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

    /// <summary>A restarted engine has dropped its frame hooks: the next client hooks the tick again.</summary>
    internal static void ResetState()
    {
        lock (sGate)
        {
            sClients.Clear();
            sHooked = false;
        }
    }

    internal static int Count { get { lock (sGate) return sClients.Count; } }
}
