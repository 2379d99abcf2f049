/*
 * Drives the customer-service report call and its parameter object against the DevServer. Report()
 * sends one fixed report and steps the engine until the callback has answered, so each test sets
 * the sign-in state or a canned server reply first and then judges the returned pair or the
 * recorded form.
 */
using DevServer.Services;
using ORV;
using ORV.SDK.AICS;

namespace Services.Tests;

public sealed class CustomerServiceTests : ServicesTestBase
{
    public CustomerServiceTests(DevServerFixture fixture) : base(fixture) { }

    private (bool, string?) Report()
    {
        (bool, string?)? answer = null;
        SDKAicsManager.Instance.Reports("9", "bad words", "abuse", "chat", "s1", "Bad", "en", "", 1700000000, (ok, msg) => answer = (ok, msg));
        Assert.True(PumpUntil(() => answer != null));
        return answer!.Value;
    }

    [Fact]
    public void Reports_need_a_character_and_send_the_report_form()
    {
        Start();
        // The refusal must come without any request, hence the empty list of received calls.
        Assert.Equal((false, "need login first."), Report());
        Assert.Empty(Svc.Received);
        StartWithCharacter("Reporter");
        Assert.True(Report().Item1);
        var fields = LastFields(AicsReportModule.Report);
        Assert.Equal(("Reporter", "9", "g1", "1700000000"), (fields["reporter_name"], fields["been_reported_cid"], fields["game_id"], fields["been_reported_talk_at"]));
    }

    /// <summary>
    /// The status stays 200, so the body alone decides: the text "TRUE" and a JSON true count, the
    /// number 1 and unreadable text do not.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":\"TRUE\"}", true)]
    [InlineData("{\"success\":true}", true)]
    [InlineData("{\"success\":1}", false)]
    [InlineData("not json", false)]
    public void A_report_counts_only_when_success_reads_true(string body, bool expected)
    {
        StartWithCharacter();
        Svc.Scenarios[AicsReportModule.Report] = new ServicesDevState.Scenario(200, body);
        Assert.Equal(expected, Report().Item1);
    }

    [Fact]
    public void The_configuration_text_never_shows_the_character_token()
    {
        StartWithCharacter();
        var config = AicsParamConfig.Current();
        Assert.Equal(CharacterToken, config.AccountToken);
        Assert.DoesNotContain(CharacterToken, config.ToString());
        // Handing back the instance that is already current returns false and leaves it in place.
        Assert.False(SDKAicsManager.Instance.UpdateConfig(config));
        Assert.Same(config, AicsParamConfig.Current());
    }
}
