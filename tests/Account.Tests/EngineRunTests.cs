/*
 * Performs the same anonymous login three times in one process, restarting the engine between
 * runs, and records one tuple per run. The tuples must all be equal, so a static value, channel or
 * event handler that outlives a restart shows up as a difference.
 */
using System.Collections.Generic;
using ORV;
using ORV.Login;
using Code = ORV.SDKAuth.AuthV3CallbackCode;

namespace Account.Tests;

/// <summary>The account layer behaves the same in each of three engine runs in one process (the app's restart).</summary>
public sealed class EngineRunTests : AccountTestBase
{
    public EngineRunTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Each_run_logs_in_with_its_own_channel_events_and_managers()
    {
        var seen = new List<(Code Code, Platform Platform, int Channels, int Events, int EarlierRunsEvents, bool NewImplementation, bool RefreshStartsStopped)>();
        int earlierRunsEvents = 0;
        SDKAuthImplement? previous = null;
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) RestartEngine();
            // Read after the restart but before StartSdk, so it shows the state a run begins with,
            // not what starting the SDK sets up.
            bool refreshStopped = !SDKAuthRefreshManager.Instance.isInit && SDKAuth.AuthResultInfo == null && ORV.Login.Proxy.mIdToken == "";
            StartSdk();
            int events = 0;
            bool thisRun = true;
            // The handler stays subscribed on purpose of the check: thisRun is declared inside the
            // loop, so each handler keeps its own flag, and a call after its run has ended raises
            // earlierRunsEvents.
            AuthEventManager.AuthEventHandler handler = _ => { if (thisRun) events++; else earlierRunsEvents++; };
            AuthEventManager.OnAuthEvent += handler;
            new FakeProxy(Platform.Anonymous, "guest" + run) { TokenOnLogin = null };
            var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Anonymous, Udid = "udid-" + run, Account = "guest" + run }, cb, false));
            // previous is null in run 0, so the new-instance flag is true there too and the tuples
            // can match.
            seen.Add((answer.Code, SDKAuthImplement.Instance.CurrentPlatform, ORV.Login.Proxy.Proxies.Count, events, earlierRunsEvents,
                !ReferenceEquals(previous, SDKAuthImplement.Instance), refreshStopped));
            previous = SDKAuthImplement.Instance;
            // What this run leaves behind: the next run must neither call this handler nor see these values.
            thisRun = false;
            ORV.Login.Proxy.mIdToken = "id-token-of-run-" + run;
        }
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        // Equality alone would also hold if every run failed alike, so the first tuple is checked
        // against fixed values; the event count only has to agree between runs.
        Assert.Equal((Code.AUTH_SUCCESS, Platform.Anonymous, 1, 0, true, true), (seen[0].Code, seen[0].Platform, seen[0].Channels, seen[0].EarlierRunsEvents, seen[0].NewImplementation, seen[0].RefreshStartsStopped));
    }
}
