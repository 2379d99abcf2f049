using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using DevServer;
using DevServer.Bi;
using QEL;
using QEL.Analytics;
using QELConfig;

namespace GameBootLogic.Tests;

/// <summary>The boot fixture with the DevServer's BI emulators and the hub's settings pointed at them.</summary>
public class BiFixture : BootFixture
{
    private static readonly HttpClient sHttp = new();
    private readonly string mRegion = SDKConfig.BIConfig.Region;
    private readonly string mPoolId = SDKConfig.BIConfig.PoolId;

    public BiFixture()
    {
        Server = DevServerHost.StartAsync().GetAwaiter().GetResult();
        SDKConfig.BIConfig.KinesisEndpoint = Server.BaseUrl + "/aws/kinesis";
        SDKConfig.BIConfig.CognitoEndpoint = Server.BaseUrl + "/aws/cognito";
        AnalyticsServices.Reset();
        SdkManager.Destroy();
    }

    public DevServerHost Server { get; }

    public BiState Bi => BiState.Of(Server.Context);

    /// <summary>Makes the hub and waits until its sender has found the queue empty (it then waits on the manual clock).</summary>
    public SdkManager StartHub()
    {
        SdkManager hub = SdkManager.Instance;
        Assert.True(hub.IsBIRunning, "BI did not start");
        Eventually(() => hub.IdleWaits > 0, "the sender's first look at the empty queue");
        return hub;
    }

    /// <summary>
    /// Waits in real time for the sender thread or the emulator (never a timed assertion): for as long as the
    /// emulator hears from the sender, failing with <paramref name="what"/> once it has heard nothing for a while.
    /// </summary>
    public void Eventually(Func<bool> condition, string what = "the sender or the emulator") =>
        global::Tests.Shared.Until.Progress(what, condition, EmulatorProgress);

    /// <summary>Steps frames until the emulator has stored this many records, while the sender's requests keep coming.</summary>
    public void StepUntilStored(int count) =>
        global::Tests.Shared.Until.Progress("the emulator's " + count + " stored records", () => Bi.Records.Count >= count, EmulatorProgress, step: () =>
        {
            // A frame, then up to a few milliseconds for the sender and the emulator before the next frame moves the clock on.
            Host.Step(1, 0.02);
            SpinWait.SpinUntil(() => Bi.Records.Count >= count, 5);
        });

    /// <summary>What the emulator has heard: the sender's requests and the records stored.</summary>
    private (int Requests, int Records) EmulatorProgress() => (Bi.RequestCount, Bi.Records.Count);

    public void Switch(BiSwitches switches) => Bi.SetSwitches(switches);

    /// <summary>The emulator's inspection list, read over HTTP.</summary>
    public List<JsonElement> InspectBi()
    {
        string json = sHttp.GetStringAsync(Server.BaseUrl + "/__test/bi").GetAwaiter().GetResult();
        return JsonSerializer.Deserialize<List<JsonElement>>(json)!;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public override void Dispose()
    {
        SdkManager.Destroy();
        AnalyticsServices.Reset();
        SDKConfig.BIConfig.KinesisEndpoint = "";
        SDKConfig.BIConfig.CognitoEndpoint = "";
        SDKConfig.BIConfig.Region = mRegion;
        SDKConfig.BIConfig.PoolId = mPoolId;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
