/*
 * Tests both ways of translating text. TranslationManager takes several target languages, sends
 * one request for each and answers once with a list of items. SDKTranslate handles a single
 * request and answers through a callback or, as a step routine, through the request's own response
 * property. Translate() and Single() start a call and step the engine until it has answered; the
 * tests replace the server's reply through Svc.Scenarios when they need an unusual one.
 */
using System.Collections.Generic;
using System.Linq;
using DevServer.Services;
using ORV;

namespace Services.Tests;

public sealed class TranslationTests : ServicesTestBase
{
    public TranslationTests(DevServerFixture fixture) : base(fixture) { }

    private (bool Requested, List<TranslationResponseItem> Items) Translate(TranslationRequest? request)
    {
        (bool, List<TranslationResponseItem>)? answer = null;
        // Counts the callbacks; the frames stepped after the first answer give a second one the
        // chance to show.
        int calls = 0;
        TranslationManager.Instance.Request(request, (requested, items) => { calls++; answer = (requested, items); });
        Assert.True(PumpUntil(() => answer != null));
        Pump();
        Assert.Equal(1, calls);
        return answer!.Value;
    }

    [Fact]
    public void A_chat_text_is_translated_into_each_language_with_one_answer()
    {
        StartWithCharacter();
        var (requested, items) = Translate(new TranslationRequest("hello", new List<string?> { "de", "fr" }, "en"));
        Assert.True(requested);
        // Sorted before comparing, so the test does not depend on the order in which the two
        // replies arrive.
        Assert.Equal(new[] { "[de] hello", "[fr] hello" }, items.Select(i => i.destinationText).OrderBy(t => t));
        Assert.All(items, i => Assert.Equal((true, "en", "hello"), (i.suceeded, i.sourceLanguage, i.soureceText)));
        Assert.Equal(2, CountOf(TranslateServiceModule.Translate));
        Assert.All(Svc.FieldsOf(TranslateServiceModule.Translate), f => Assert.Equal("en", f["source"]));
    }

    /// <summary>
    /// A text without a detected language fails with the fixed message, and so does status 400; the
    /// 500 without a body fails with no text. An empty list, or a number in place of the text,
    /// counts as success with a null text.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"data\":{\"translations\":[{\"translatedText\":\"x\"}]}}", false, "translation error!")]
    [InlineData(400, "{\"error_code\":1,\"error_msg\":\"bad\"}", false, "translation error!")]
    [InlineData(500, null, false, null)]
    [InlineData(200, "{\"data\":{\"translations\":[]}}", true, null)]
    [InlineData(200, "{\"data\":{\"translations\":[{\"translatedText\":5,\"detectedSourceLanguage\":\"en\"}]}}", true, null)]
    public void Replies_of_other_shapes_answer_per_item(int status, string? body, bool succeeded, string? text)
    {
        StartWithCharacter();
        Svc.Scenarios[TranslateServiceModule.Translate] = new ServicesDevState.Scenario(status, body);
        var item = Assert.Single(Translate(new TranslationRequest("hi", new List<string?> { "de" })).Items);
        Assert.Equal((succeeded, text), (item.suceeded, item.destinationText));
    }

    [Fact]
    public void Incomplete_requests_and_a_closed_service_answer_one_empty_item()
    {
        StartWithCharacter();
        // A null request, one without languages and one with empty text all give the same answer:
        // not requested, and a single item without a language, so callers still find one entry in
        // the list.
        foreach (var request in new[] { null, new TranslationRequest("hi", new List<string?>()), new TranslationRequest("", new List<string?> { "de" }) })
        {
            var (requested, items) = Translate(request);
            Assert.False(requested);
            Assert.Null(Assert.Single(items).destinationLanguage);
        }
        V3SDKManager.Instance.ServiceStatus.TranslateServiceOpened = false;
        Assert.False(Translate(new TranslationRequest("hi", new List<string?> { "de" })).Requested);
        // Covers all four refusals above, since the server's record is not cleared in between.
        Assert.Equal(0, CountOf(TranslateServiceModule.Translate));
    }

    /// <summary>
    /// Returns the response object for refusals too, where it carries the reason in errorMessage.
    /// </summary>
    private SDKTranslate.Response Single(SDKTranslate.Request? request)
    {
        SDKTranslate.Response? answer = null;
        SDKTranslate.Translate(request, r => answer = r);
        Assert.True(PumpUntil(() => answer != null));
        return answer!;
    }

    [Fact]
    public void The_single_form_parses_the_reply_and_refuses_incomplete_requests()
    {
        StartWithCharacter();
        var ok = Single(new SDKTranslate.Request { sourceText = "hi", destinationLanguage = "ja", format = "text" });
        Assert.True(ok.success);
        // The result is keyed by target language, so the caller looks its translation up under
        // "ja".
        Assert.Equal(("[ja] hi", "dev", "en"), (ok.result!["ja"].translatedText, ok.result["ja"].translateChannel, ok.result["ja"].sourceLanguage));
        Assert.Equal("text", LastFields(TranslateServiceModule.Translate)["format"]);
        Assert.Equal("request is empty", Single(null).errorMessage);
        Assert.Equal("request sourceText is empty", Single(new SDKTranslate.Request { destinationLanguage = "ja" }).errorMessage);
        Assert.Equal("request destinationLanguage is empty", Single(new SDKTranslate.Request { sourceText = "hi" }).errorMessage);
    }

    [Fact]
    public void The_single_form_reports_a_duplicate_language_and_keeps_the_first_item()
    {
        StartWithCharacter();
        Svc.Scenarios[TranslateServiceModule.Translate] = new ServicesDevState.Scenario(200,
            "{\"data\":{\"translations\":[{\"translatedText\":\"a\",\"language\":\"ja\"},{\"translatedText\":\"b\",\"language\":\"ja\"}]}}");
        // Two entries for "ja" cannot share one key: the response turns into a failure, but the
        // first text, "a", stays in the result.
        var response = Single(new SDKTranslate.Request { sourceText = "hi", destinationLanguage = "ja" });
        Assert.False(response.success);
        Assert.StartsWith("translate json error -> ", response.errorMessage);
        Assert.Equal("a", Assert.Single(response.result!).Value.translatedText);
        // An object where the list should be is reported with a message of its own, apart from the
        // duplicate case.
        Svc.Scenarios[TranslateServiceModule.Translate] = new ServicesDevState.Scenario(200, "{\"data\":{\"translations\":{}}}");
        Assert.Equal("translate json list error", Single(new SDKTranslate.Request { sourceText = "hi", destinationLanguage = "ja" }).errorMessage);
    }

    [Fact]
    public void The_step_routine_ends_once_the_answer_is_in()
    {
        StartWithCharacter();
        var request = new SDKTranslate.Request { sourceText = "hi", destinationLanguage = "ko" };
        var routine = SDKTranslate.Translate(request);
        // The first step must still report work to do. After that the wait itself advances the
        // routine, once per check, while engine frames bring in the reply.
        Assert.True(routine.MoveNext());
        Assert.True(PumpUntil(() => !routine.MoveNext()));
        // The routine takes no callback; the answer is left on the request that was passed in.
        Assert.True(request.response!.success);
    }
}
