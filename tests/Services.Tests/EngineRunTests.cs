/*
 * Restarts the engine twice within one test and checks that each of the three runs starts without
 * static state from the run before. Every pass signs in, registers a new Firebase fake, starts
 * push, relays one token and records what it saw as a tuple. It then leaves a picker and callbacks
 * behind on purpose, which the next pass must not find. The tuples are compared after the loop.
 */
using System.Collections.Generic;
using DevServer.Services;
using ORV;
using ORV.Utils;

namespace Services.Tests;

/// <summary>Push and the file server behave the same in each of three engine runs in one process (the app's restart).</summary>
public sealed class EngineRunTests : ServicesTestBase
{
    public EngineRunTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Each_run_registers_its_push_token_once_with_fresh_back_ends_and_pickers()
    {
        var seen = new List<(int Registered, bool OneShotCalled, bool NewBackEnd, bool NewFileServer, bool DefaultPicker, bool NoProfileCallback)>();
        FirebasePushProxy? previousBackEnd = null;
        SDKFileServer? previousFileServer = null;
        var leftOverAnswers = new List<SDKFileProfileStatus>();
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) RestartEngine();
            StartWithCharacter();
            V3SDKManager.Instance.AuthResultInfo.account_id_str = "acc-7";
            var firebase = new FirebasePushClass();
            Android.JavaRegistry.Register(FirebaseAndroidObject.JavaClassName, firebase);
            // The server's record is not cleared between runs, so each run counts from its own
            // starting value.
            int before = CountOf(MessageServiceModule.Register);

            bool defaultPicker = SDKFileServer.DesktopFilePicker() == null;
            // A callback surviving from the last run would add to leftOverAnswers here; the list
            // was cleared at the end of that run.
            SDKFileServer.InvokeUserProfileCancelCallback("left over?");
            bool noProfileCallback = leftOverAnswers.Count == 0;

            SDKPush.ResultCode? started = null;
            SDKPush.Init(SDKPush.Mode.FCM, new DeviceRegisterSNSArgs { Location = "cn-north" }, (code, _, _) => started = code, null, null, false);
            Assert.Equal(SDKPush.ResultCode.OK, started);
            string? oneShot = null;
            SDKPush.OnReceivedDeviceToken(t => oneShot = t);
            firebase.Bridge.Notify("token-run-" + run + "-AAAAAAAA");
            Assert.True(PumpUntil(() => CountOf(MessageServiceModule.Register) > before));
            // Extra frames give an unwanted second registration time to arrive and raise the
            // count.
            Pump(5);

            // In run 0 both previous references are null, so these two flags then show merely that
            // an instance exists.
            seen.Add((CountOf(MessageServiceModule.Register) - before, oneShot != null, !ReferenceEquals(previousBackEnd, FirebasePushProxy.Instance),
                !ReferenceEquals(previousFileServer, SDKFileServer.Instance), defaultPicker, noProfileCallback));
            previousBackEnd = FirebasePushProxy.Instance;
            previousFileServer = SDKFileServer.Instance;

            // What this run leaves behind: a picker and a profile callback the next run must not see.
            SDKFileServer.DesktopFilePicker = () => "/left/over.png";
            SDKFileServer.SelectUserProfile(null, (status, _, _) => leftOverAnswers.Add(status), null);
            leftOverAnswers.Clear(); // its own answer (no configuration) came at once
            SDKPush.OnReceivedDeviceToken(_ => { });
        }
        var same = (1, true, true, true, true, true);
        Assert.Equal(new[] { same, same, same }, seen);
        // Restarting must not pile up push proxies: after three runs the count is still three.
        Assert.Equal(3, ORV.Push.Proxy.Proxies.Count);
    }
}
