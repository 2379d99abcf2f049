/*
 * Checks that ending an engine run calls the registered reset actions in order of registration,
 * logs one that throws and goes on with the rest. The registry belongs to the process and not to a
 * run, so the test uses unique names and flags that quiet its actions afterwards.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public sealed class ResetRegistryTests
{
    [Fact]
    public void Shutdown_runs_each_reset_once_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        var ran = new List<string>();
        // Cleared after the shutdown under test, so the actions stop adding to the list when later
        // runs in this process end.
        bool counting = true;
        string id = Guid.NewGuid().ToString("N");
        ResetRegistry.Register(id + ".first", () => { if (counting) ran.Add("first"); });
        // Registrations stay for the process: this one fails at the first shutdown only.
        bool armed = true;
        ResetRegistry.Register(id + ".failing", () =>
        {
            if (!armed) return;
            armed = false;
            throw new InvalidOperationException("reset failed on purpose");
        });
        ResetRegistry.Register(id + ".last", () => { if (counting) ran.Add("last"); });
        // A name that is already taken: this action must neither run nor add a second entry to
        // Names, and both checks at the end depend on that.
        ResetRegistry.Register(id + ".first", () => ran.Add("first again"));

        var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        Assert.Empty(ran);
        // The capture has to be open before Dispose, because the failing reset is reported while
        // the host shuts down.
        using (var log = new LogCapture())
        {
            host.Dispose();
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains(id + ".failing", StringComparison.Ordinal));
        }
        counting = false;
        Assert.Equal(new[] { "first", "last" }, ran);
        Assert.Equal(new[] { id + ".first", id + ".failing", id + ".last" }, ResetRegistry.Names.Where(n => n.StartsWith(id, StringComparison.Ordinal)));
    }
}
