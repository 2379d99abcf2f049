/*
 * Tests the unified login, in which the game picks a character in the middle of the flow.
 * SDKAuth.AutoLogin logs in through the fake channel, fetches the characters, passes them to the
 * listener's FilterCharacter and authorises the one whose id comes back. The listener stores what
 * it was told, and the test pumps the host until one of the three endings has been reached.
 */
using System.Collections.Generic;
using System.Threading.Tasks;
using DevServer.Account;
using ORV;
using Platform = ORV.Login.Platform;

namespace Account.Tests;

public sealed class UnifiedLoginTests : AccountTestBase
{
    public UnifiedLoginTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Plays the part of the game: it returns a fixed choice and records the outcome.
    /// </summary>
    private sealed class Listener : IAuthCallBack
    {
        private readonly string mChoice;
        public Listener(string choice) => mChoice = choice;
        public List<CharacterStruct>? Offered;
        public string? Success;
        public (int Code, string? Message)? Failure;
        public bool Cancelled;
        public bool Done => Success != null || Failure != null || Cancelled;
        /// <summary>
        /// Keeps the offered list for the test and returns a finished task, so the flow never waits
        /// for a player.
        /// </summary>
        public Task<string> FilterCharacter(List<CharacterStruct> characters) { Offered = characters; return Task.FromResult(mChoice); }
        /// <summary>
        /// Null data is stored as an empty string, because Done takes a non-null Success as the
        /// sign that the login has ended.
        /// </summary>
        public void OnSuccess(string? data) => Success = data ?? "";
        public void OnCancel() => Cancelled = true;
        public void OnFail(int code, string? message) => Failure = (code, message);
    }

    private static Dictionary<string, object?> Character(string id) => new()
    {
        ["character_id"] = id, ["forbidden"] = false, ["icon"] = "i" + id, ["icon_frame"] = "", ["last_login"] = "", ["level"] = 3,
        ["meta_info"] = "", ["nickname"] = "n" + id, ["power"] = 1, ["server_id"] = "s1", ["title"] = "", ["vip_level"] = 0, ["login_count"] = 1,
    };

    /// <summary>
    /// An empty choice takes the first character, 1001; a known id takes that one; an unknown id
    /// ends in failure 1, with no authorise request sent.
    /// </summary>
    [Theory]
    [InlineData("", "1001")]
    [InlineData("2002", "2002")]
    [InlineData("9999", null)]
    public void Unified_login_lets_the_game_choose_a_character(string choice, string? authorised)
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        // The third entry has only an id and lacks the other required keys, so it is dropped and
        // the listener is offered two characters, not three.
        Auth.Scenarios["/gateway/characters/query/or/create"] = new AccountDevState.Scenario(200,
            new Dictionary<string, object?> { ["characters"] = new List<object?> { Character("1001"), Character("2002"), new Dictionary<string, object?> { ["character_id"] = "bad" } } });
        var listener = new Listener(choice);
        SDKAuth.AutoLogin(new SDKAuthInitparameter { Udid = "u", ClientInfo = new Dictionary<string, object?> { ["server_id"] = "s1" } }, Platform.Facebook, listener);
        Assert.True(PumpUntil(() => listener.Done));
        Assert.Equal(2, listener.Offered!.Count);
        if (authorised == null)
        {
            Assert.Equal((1, "No matching character info"), listener.Failure);
            Assert.Empty(Server.Requests.ForPath("/gateway/authorize/character"));
        }
        else
        {
            Assert.NotNull(listener.Success);
            Assert.Equal(authorised, V3SDKManager.Instance.CharacterInfo.CharacterId);
        }
    }

    [Fact]
    public void Auto_login_refuses_the_default_platform_and_a_cancel_reaches_the_listener()
    {
        var refused = new Listener("");
        // The refusal arrives before AutoLogin returns and needs no started SDK, which is why it
        // is checked without pumping.
        SDKAuth.AutoLogin(new SDKAuthInitparameter(), Platform.Default, refused);
        Assert.Equal((2, "platform can't be default."), refused.Failure);
        StartSdk();
        new FakeProxy(Platform.Facebook) { LoginAnswer = ORV.Login.ResultCode.Cancel };
        var cancelled = new Listener("");
        SDKAuth.AutoLogin(new SDKAuthInitparameter { Udid = "u" }, Platform.Facebook, cancelled);
        Assert.True(PumpUntil(() => cancelled.Done));
        Assert.True(cancelled.Cancelled);
    }
}
