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
        Eventually(() => hub.IdleWaits > 0);
        return hub;
    }

    /// <summary>Waits in real time for the sender thread or the emulator (never a timed assertion).</summary>
    public static void Eventually(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "the condition did not hold");

    /// <summary>Steps frames until the emulator has stored this many records.</summary>
    public void StepUntilStored(int count)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (Bi.Records.Count < count && DateTime.UtcNow < deadline)
        {
            Host.Step(1, 0.02);
            SpinWait.SpinUntil(() => Bi.Records.Count >= count, 5);
        }
        Assert.True(Bi.Records.Count >= count, "stored " + Bi.Records.Count + " of " + count);
    }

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
