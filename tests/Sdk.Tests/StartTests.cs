/*
 * Tests how V3SDKManager starts up and how it reads the entrance and client configuration, against
 * the DevServer. A test first shapes the server's replies through Dev or Server.Faults, then makes
 * the call and pumps frames until a callback has reported, and last checks the requests the server
 * recorded. Init looks up the service addresses itself; tests that call the gateway without Init
 * must run ResolveNames and set appInfo first.
 */
using System.Linq;
using DevServer;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class StartTests : SdkTestBase
{
    public StartTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Start_chain_reaches_the_name_service_and_reports_once()
    {
        // The name service's refresh after the answer's time to live (5 s of the engine clock, which the frames that
        // wait for slow answers pass) would be a second lookup: held, the start's lookup alone is counted.
        Dev.NameTtl = HeldNameTtl;
        int starts = 0, foundations = 0;
        bool startOk = false;
        V3SDKManager.Instance.Init(AppInfo(NameAddress), (s, m, d) => { starts++; startOk = s; }, f => foundations++);

        Assert.True(PumpUntil(() => starts > 0));
        // Half a second more gives a repeated callback the chance to show, which the counts of one
        // then rule out.
        Host.Step(5, 0.1);
        Assert.Equal(1, starts);
        Assert.Equal(1, foundations);
        Assert.True(startOk);
        Assert.True(V3SDKManager.Instance.isInit);
        Assert.Equal(Server.BaseUrl + "/gateway", Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay));
        Assert.Equal("com.orv.test", GlobalUtil.sBundleId);
        Assert.Equal(Engine.SystemInfo.DeviceUniqueIdentifier, GlobalUtil.sDeviceId);
        Assert.Single(Server.Requests.ForPath("/name/sdkswitch"));
        var lookup = Assert.Single(Server.Requests.ForPath("/name/batchlocate"));
        Assert.Contains("client_id=g1:1.0", lookup.Query);
        Assert.True(UploadLogUtil.Instance.IsEnableBatchLog);
        Assert.True(OrvSwitch.GetSwitch(OrvSwitch.Key_SdkStats, false));
        // The desktop has no Android chat manager, so chat keeps its own transport.
        Assert.False(GlobalUtil.sIsMobileWebsocketChat);
    }

    [Fact]
    public void Init_registers_the_desktop_network_manager_when_none_is_registered()
    {
        // Removed first, so that the registration found below can only come from Init. The blank
        // address makes the start fail, which shows that registering does not depend on a
        // successful start.
        Android.JavaRegistry.Unregister(Android.Sdk.OrvNetworkManagerClass.JavaClassName);
        V3SDKManager.Instance.Init(AppInfo("   "), (s, m, d) => { }, f => { });
        Assert.True(Android.JavaRegistry.IsRegistered(Android.Sdk.OrvNetworkManagerClass.JavaClassName));
    }

    [Fact]
    public void Blank_name_address_fails_both_callbacks_without_a_pump()
    {
        // The results start as null because Assert.False also fails on null: a callback that was
        // not called cannot pass for one that reported failure. No frame is stepped, so both must
        // come before Init returns.
        bool? start = null, foundation = null;
        V3SDKManager.Instance.Init(AppInfo("   "), (s, m, d) => start = s, f => foundation = f);
        Assert.False(start);
        Assert.False(foundation);
        Assert.Equal(1, Engine.EngineObject.FindObjectsByType<ORVCoroutineMgr>().Length);
    }

    [Fact]
    public void Init_time_out_reports_once_and_stops_the_chain()
    {
        // The switch request comes before the address lookup in the chain. Leaving it unanswered
        // holds the chain there until the 2 s limit, so an empty batchlocate list shows that
        // nothing went on after the time-out.
        Server.Faults.Set("/name/sdkswitch", Fault.NoAnswer());
        int starts = 0;
        string? message = null;
        var info = AppInfo(NameAddress);
        info.InitTimeOut = System.TimeSpan.FromSeconds(2);
        V3SDKManager.Instance.Init(info, (s, m, d) => { starts++; message = m; Assert.False(s); }, null);

        Assert.True(PumpUntil(() => starts > 0));
        Host.Step(10, 0.1);
        Assert.Equal(1, starts);
        Assert.Equal("V3SDKManager Init timeout.", message);
        Assert.Empty(Server.Requests.ForPath("/name/batchlocate"));
        Assert.False(V3SDKManager.Instance.isInit);
    }

    [Fact]
    public void Packaged_entrance_and_client_config_are_read()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        Dev.Entrance["min_compatible_version"] = "2.0.0";
        sdkorv.Runtime.Manager.EntranceResult? entrance = null;
        ClientConfig? config = null;
        V3SDKManager.Instance.GetPackagedEntrance((s, m, r) => entrance = r, "dev-udid");
        V3SDKManager.Instance.GetClientConfig(null, (s, m, c) => config = c);

        // Both requests are under way together and may end in either order, so the wait needs both
        // results.
        Assert.True(PumpUntil(() => entrance != null && config != null));
        Assert.Equal("2.0.0", entrance!.MinCompatibleVersion);
        Assert.Equal("boot", entrance.BundleSource!.Single().Name);
        Assert.Equal("{\"feature\":\"on\"}", config!.Config);
        var request = Assert.Single(Server.Requests.ForPath("/gateway/entrance"));
        // The entrance call sends the given udid as a header, while the client configuration
        // carries one in its query even though null was passed.
        Assert.Equal("dev-udid", request.Headers["udid"]);
        Assert.Contains("udid=", Assert.Single(Server.Requests.ForPath("/gateway/client/config")).Query);
    }

    [Fact]
    public void Entrance_error_reply_without_message_is_reported_as_exception()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        // With an error code but no message in the reply, the caller still gets a text, built from
        // the exception met while reading it.
        Dev.Entrance["error_code"] = 5;
        string? message = null;
        V3SDKManager.Instance.GetPackagedEntrance((s, m, r) => message = m, null);
        Assert.True(PumpUntil(() => message != null));
        Assert.StartsWith("get entrance cause exception, e=", message);
    }

    /// <summary>
    /// The sign tells how the SDK's version stands to the input: 1 when the SDK is newer, as
    /// 5.6.19-1 is to 5.6.19, and -1 when it is older. An empty input gives -999. A leading v is
    /// not stripped: it turns the result for 5.6.19 from 1 into -1.
    /// </summary>
    [Theory]
    [InlineData("5.6.19", 1)]
    [InlineData("5.6.20", -1)]
    [InlineData("", -999)]
    [InlineData("v5.6.19", -1)]
    [InlineData("5.6.19-1", 0)]
    public void CompareVersion_against_the_sdk_version(string input, int expected) =>
        Assert.Equal(expected, V3SDKManager.Instance.CompareVersion(input));
}
