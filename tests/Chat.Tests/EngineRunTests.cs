/*
 * Initialises the chat client in three successive engine runs within one process and compares what
 * each run saw. Each pass checks the starting state, calls Init twice, records a tuple, then
 * disposes the host and starts another, so anything static that outlives a run shows up in the
 * next pass.
 */
using System;
using System.Linq;
using System.Reflection;
using Engine;
using ORV;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>Chat behaves the same in each of several engine runs in one process (the app's restart, each test's host).</summary>
public sealed class EngineRunTests : ChatTestBase
{
    private static int QuitHandlersOfChat()
    {
        // The event's private static backing field holds null while nobody is subscribed, which is
        // counted as zero handlers.
        var field = typeof(Application).GetField("Quitting", BindingFlags.NonPublic | BindingFlags.Static)!;
        var handlers = (field.GetValue(null) as Delegate)?.GetInvocationList() ?? Array.Empty<Delegate>();
        return handlers.Count(d => d.Method.DeclaringType == typeof(ChatImplement) && d.Method.Name == nameof(ChatImplement.Disconnect));
    }

    [Fact]
    public void Each_engine_run_hooks_the_quit_disconnect_once_and_starts_with_default_settings()
    {
        var observed = new (int Hooks, int Timeout, bool Initialised)[3];
        HeadlessHost host = Host;
        for (int run = 0; run < 3; run++)
        {
            Assert.False(ChatImplement.IsInitialised);
            Assert.Equal(15000, ChatImplement.ApiReqTimeout);
            // The fourth argument differs per run, so 30 + 1 must read back as 31000 and a timeout
            // kept from the previous run cannot pass.
            ChatImplement.Init(new RecordingHandler(), Folder, 15, 30 + run, false);
            ChatImplement.Init(new RecordingHandler(), Folder, 15, 30 + run, false);
            observed[run] = (QuitHandlersOfChat(), ChatImplement.ApiReqTimeout, ChatImplement.IsInitialised);
            host.Dispose();
            host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        }
        host.Dispose();
        Assert.Equal(new[] { (1, 30000, true), (1, 31000, true), (1, 32000, true) }, observed);
    }
}
