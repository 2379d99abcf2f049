/*
 * Drives the OtherChannel login hub against the local dev server. Most tests write
 * orvothercfg.xml, which decides the identities the hub offers, and then log in through SDKAuth or
 * on the hub's own proxy. Where the login needs server traffic or a list, the test pumps until an
 * answer or view appears. Where it must answer at once, the test asserts straight after the call.
 * The config has to be on disk before the login or init that reads it.
 */
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using ORV;
using ORV.Login;
using ORV.OAuth.Clients;
using ORV.Utils;
using Code = ORV.SDKAuth.AuthV3CallbackCode;

namespace Login.Tests;

public sealed class OtherChannelHubTests : LoginTestBase
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so this setup runs again before each one,
    /// data rows included.
    /// </summary>
    public OtherChannelHubTests(DevServerFixture fixture) : base(fixture)
    {
        OtherChannelLogin.BootstrapInit();
        SDKAuthGoogle.BootstrapInit();
        AMLoginProxy.BootstrapInit();
        // All three Google hosts get the same dev server prefix, so the google identity can run
        // without leaving the machine.
        OAuthProviderSettings.GoogleAccountsHost = OAuthProviderSettings.GoogleTokenHost = OAuthProviderSettings.GoogleApiHost = Server.BaseUrl + "/google";
        // Stands in for the browser: the page is fetched on a background task, so the pumping test
        // thread is not blocked. HttpClient follows redirects by default, as a browser would.
        Engine.Application.UrlOpener = url => Task.Run(async () => { using var client = new HttpClient(); await client.GetAsync(url); });
        // Writing or deleting the config file throws if this directory is missing; creating it
        // when it already exists does nothing.
        Directory.CreateDirectory(Engine.Application.PackagedDataPath);
        StartSdk();
    }

    /// <summary>
    /// Overwrites the file a previous test left behind. Nothing removes it after a test.
    /// </summary>
    private static void Config(string xml) => File.WriteAllText(Path.Combine(Engine.Application.PackagedDataPath, "orvothercfg.xml"), xml);

    private (Code Code, string? Message) LoginThroughHub()
    {
        var answers = new Answers();
        // The guest values go in for the google run too; anonymous init refuses an empty account,
        // password or udid.
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.OtherChannel, Udid = "udid-h", Account = "guest-h", Password = "guest-pass-h1" }, answers.Callback, true);
        Assert.True(PumpUntil(() => answers.Count > 0, 15));
        return (answers.Single.Code, answers.Single.Message);
    }

    [Theory]
    [InlineData("google")]
    [InlineData("anonymous")]
    public void Preferred_identity_logs_in_through_the_hub_and_is_remembered(string prefer)
    {
        // The supported list is the same in both rows, so only prefer_platform decides which
        // identity logs in, and no list has to be clicked.
        Config("<resources><string name=\"support_platform\">google,anonymous</string><string name=\"google_client_id\">" + Providers.ClientId +
               "</string><string name=\"prefer_platform\">" + prefer + "</string><string name=\"url_scheme\">orvgame://hub</string></resources>");
        var hubAnswer = LoginThroughHub();
        Assert.True(hubAnswer.Code == Code.AUTH_SUCCESS, hubAnswer.Message);
        Assert.Equal(prefer, SdkPrefs.GetString(OtherChannelLogin.PlatformKey, ""));
        Assert.Equal(OtherChannelLogin.GetPlatformWith(prefer), OtherChannelLogin.GetLastLoginPlatform());
        var character = Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "4001" }, cb));
        Assert.Equal(Code.AUTH_SET_CHARACTER_SUCCESS, character.Code);

        ResultCode? refreshed = null;
        string? message = null;
        // No pumping follows, so the refresh has to call back before it returns; otherwise
        // refreshed would still be null.
        SDKLogin.RefreshAccessToken(Platform.OtherChannel, (c, m, _) => (refreshed, message) = (c, m), false);
        Assert.Equal(ResultCode.OK, refreshed);
        Assert.Equal("Other Channel RefreshAccessToken success,platform is exist=True " + prefer + " platform=" + OtherChannelLogin.GetPlatformWith(prefer), message);

        SDKLogin.Logout(Platform.OtherChannel, (c, m, _) => (refreshed, message) = (c, m));
        Assert.Equal("Other Channel Logout success", message);
        // Logout also forgets the remembered identity, not just the session.
        Assert.Equal(Platform.Unknown, OtherChannelLogin.GetLastLoginPlatform());
    }

    /// <summary>
    /// Waits for items as well as the view, because Choose indexes into them.
    /// </summary>
    private LoginGroupView StartedView(OtherChannelLogin hub)
    {
        Assert.True(PumpUntil(() => hub.LoginView is { } view && view.LoginItems.Count > 0));
        return hub.LoginView!;
    }

    /// <summary>
    /// The two lists run in parallel: with "google,anonymous", the word "anonymous" is at index 1,
    /// so LoginItems[1] is clicked.
    /// </summary>
    private static void Choose(LoginGroupView view, string word) =>
        view.LoginItems[view.LoginTypeList.IndexOf(word)].GetComponent<Engine.UI.Button>()!.Click();

    [Fact]
    public void Without_a_preferred_identity_the_list_opens_and_the_choice_logs_in()
    {
        Config("<resources><string name=\"support_platform\">google,anonymous</string></resources>");
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.OtherChannel, Udid = "udid-h", Account = "guest-h", Password = "guest-pass-h1" }, answers.Callback, true);
        var hub = Assert.IsType<OtherChannelLogin>(Proxy.P(Platform.OtherChannel));
        var view = StartedView(hub);
        Assert.False(view.IsBind);
        Assert.Equal(new[] { "google", "anonymous" }, view.LoginTypeList);
        // With no preferred identity the login stays pending: nothing is reported until a choice
        // is made.
        Assert.Equal(0, answers.Count);

        Choose(view, "anonymous");
        Assert.True(PumpUntil(() => answers.Count > 0, 15));
        Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);
        Assert.Null(hub.LoginView);
        // Accepts either a destroyed view or one that is merely inactive; the active state is read
        // only while the object is alive.
        Assert.False(Engine.EngineObject.IsAlive(view.GameObject) && view.GameObject.ActiveInHierarchy);
        Assert.Equal("anonymous", SdkPrefs.GetString(OtherChannelLogin.PlatformKey, ""));
    }

    [Fact]
    public void A_bind_chosen_in_the_list_is_read_back_by_name_and_a_closed_list_cancels()
    {
        Config("<resources><string name=\"support_platform\">google,anonymous</string><string name=\"prefer_platform\">anonymous</string></resources>");
        Assert.True(LoginThroughHub().Code == Code.AUTH_SUCCESS);
        var hub = Assert.IsType<OtherChannelLogin>(Proxy.P(Platform.OtherChannel));
        // The ordinary login just made does not count as a bind.
        Assert.Equal(Platform.Unknown, ChannelLoginStore.OtherChannelLastBindPlatform());

        var endings = new List<(ResultCode Code, string? Message)>();
        // The isBind argument opens the list even though prefer_platform is set.
        hub.Login((c, m, _) => endings.Add((c, m)), false, GlobalUtil.isBind);
        var view = StartedView(hub);
        Assert.True(view.IsBind);
        Assert.True(view.closeBtn!.GameObject.ActiveSelf);
        view.closeBtn.Click();
        // Closing answers at once, exactly once, with an empty message.
        Assert.Equal((ResultCode.Cancel, ""), Assert.Single(endings));
        Assert.Null(hub.LoginView);

        // Drops the cancel, so endings[0] below belongs to the second attempt.
        endings.Clear();
        hub.Login((c, m, _) => endings.Add((c, m)), false, GlobalUtil.isBind);
        Choose(StartedView(hub), "anonymous");
        Assert.True(PumpUntil(() => endings.Count > 0, 15));
        Assert.Equal(ResultCode.OK, endings[0].Code);
        Assert.Null(hub.LoginView);
        Assert.Equal(Platform.Anonymous, ChannelLoginStore.OtherChannelLastBindPlatform());
        // The table answers only registered operations, and only on the hub's own proxy.
        Assert.Null(ReflectionUtils.GetInstance().ExecuteReflection(hub, "ORV.OtherChannelLogin", "GetLastLoginPlatform"));
        Assert.Null(ReflectionUtils.GetInstance().ExecuteReflection(Proxy.P(Platform.GooglePlusV3), "ORV.OtherChannelLogin", "GetLastBindPlatform"));
        // The extra argument is enough to make the lookup return null, even on the hub.
        Assert.Null(ReflectionUtils.GetInstance().ExecuteReflection(hub, "ORV.OtherChannelLogin", "GetLastBindPlatform", 1));
    }

    /// <summary>
    /// A null row means no file at all. The last two rows are malformed XML, one cut off inside a
    /// closing tag and one with a bad version, and both give the same parse message.
    /// </summary>
    [Theory]
    [InlineData(null, "Other Channel Login config file not exits")]
    [InlineData("<resources><string name=\"prefer_platform\">google</string></resources>", "Other Channel Login config supportPlatform is empty,please set value")]
    [InlineData("<resources><string>x</string", "Other Channel Login config xml parse error.")]
    [InlineData("<?xml version=\"1.0x\"?><resources/>", "Other Channel Login config xml parse error.")]
    public void Init_reports_configuration_problems(string? xml, string message)
    {
        // A config left by an earlier test would hide the missing file case. Deleting an absent
        // file does not throw.
        File.Delete(Path.Combine(Engine.Application.PackagedDataPath, "orvothercfg.xml"));
        if (xml != null) Config(xml);
        SDKAuthImplement.Instance.RecordInitParameter(Platform.OtherChannel, new SDKAuthInitparameter { Platform = Platform.OtherChannel });
        (ResultCode, string?)? answer = null;
        SDKLogin.Init(Platform.OtherChannel, (c, m, _) => answer = (c, m), null, null);
        Assert.Equal(ResultCode.Error, answer!.Value.Item1);
        // Only the start is compared, so further detail may follow the fixed text.
        Assert.StartsWith(message, answer.Value.Item2);
    }

    /// <summary>
    /// Numbers that have no word give "unknown" instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "facebook")]
    [InlineData(13, "unknown")]
    [InlineData(20, "vk")]
    [InlineData(21, "unknown")]
    public void Platform_words(int platform, string word) => Assert.Equal(word, OtherChannelLogin.GetStringWith(platform));
}
