/*
 * Runs the client's mail operations one at a time against the DevServer's mail service and checks
 * three sides: the callback's answer, the requests the server received, and the local cache. A
 * test usually adds mails on the server, copies them into the cache with Cache where the operation
 * needs them locally, sets a scenario if the server should misbehave, and then goes through Call.
 * No test here starts a sync, so the recorded requests come from the operations alone. The limits
 * and page sizes are seen in the number of requests sent.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using DevServer.Mail;
using ORV;

namespace Mail.Tests;

/// <summary>The mail operations against the DevServer's mail service.</summary>
[Collection("mail")]
public sealed class ServiceTests : MailTestBase
{
    /// <summary>
    /// Client.Init is not called in these tests, so the cache is initialised here, after the base
    /// constructor has set up the engine and its data folder.
    /// </summary>
    public ServiceTests(DevServerFixture fixture) : base(fixture.Server) => MailCacheManager.Init();

    /// <summary>
    /// Waits for the first answer, then runs a few more frames so that a second callback would be
    /// caught by Assert.Single. The list is locked because the callback may come from another
    /// thread.
    /// </summary>
    private (bool Ok, string? Message, Dictionary<string, object?>? Map) Call(Action<SDKMailImplement.SDKMailImplementCallBack> operation)
    {
        var answers = new List<(bool, string?, Dictionary<string, object?>?)>();
        operation((s, m, d) => { lock (answers) answers.Add((s, m, d)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        Settle();
        lock (answers) return Assert.Single(answers);
    }

    /// <summary>
    /// Stores the server's brief of each mail, so the cached record has no body yet, and then saves
    /// the id list of the boxes.
    /// </summary>
    private void Cache(params DevMail[] mails)
    {
        foreach (var m in mails) MailCacheManager.SaveMail(new MailData(Mail.Brief(m)));
        MailCacheManager.SaveBoxMailIDList();
    }

    [Fact]
    public void A_paged_delete_sends_100_100_50_and_answers_once_with_every_id()
    {
        var ids = Enumerable.Range(1, 250).Select(i => Mail.Add("m" + i).Id).ToList();
        var (ok, _, map) = Call(cb => Client.DeleteMails("", ids, null, cb, false, 0, null));
        Assert.True(ok);
        // 250 ids are split into pages of 100, and the remainder of 50 goes last; the callback
        // still fires once, after all three.
        Assert.Equal(new[] { 100, 100, 50 }, Sent("DELETE /mail").Select(r => r.Parameters["nmid_list"].Split(',').Length));
        // The delete answer holds boxed values, hence the conversion; the paged read further down
        // gives a List<long> instead.
        Assert.Equal(ids, ((List<object?>)map!["id_list"]!).Select(Convert.ToInt64));
        Assert.Equal("false", Sent("DELETE /mail")[0].Parameters["del_relation"]);
    }

    [Fact]
    public void A_failed_second_page_answers_with_the_first_pages_ids_and_keeps_them_deleted()
    {
        var mails = Enumerable.Range(1, 150).Select(i => Mail.Add("m" + i)).ToArray();
        Cache(mails);
        Mail.Scenarios["DELETE /mail"] = MailScenario.ErrorMessage;
        // Lets one delete through before the scenario applies, so page 1 succeeds and page 2
        // fails.
        Mail.ScenarioAfter["DELETE /mail"] = 1;
        var (ok, message, map) = Call(cb => Client.DeleteMails("", mails.Select(m => m.Id).ToList(), null, cb, true, 0, null));
        Assert.False(ok);
        Assert.Equal(100, ((List<object?>)map!["id_list"]!).Count);
        Assert.Equal(2, Sent("DELETE /mail").Count);
        // Index 0 was in the page that succeeded, so it has left the cache; index 120 was in the
        // failed page and must still be found in box 1.
        Assert.Equal(MailCacheManager.BoxIdNotFound, MailCacheManager.GetBoxID(mails[0].Id));
        Assert.Equal(1, MailCacheManager.GetBoxID(mails[120].Id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Empty_id_lists_are_refused_without_a_request(bool absent)
    {
        var (ok, message, map) = Call(cb => Client.DeleteMails("", absent ? null : new List<long>(), null, cb, false, 0, null));
        // The message tells the two cases apart: a null list is reported as -1, an empty one as 0.
        Assert.Equal((false, "Mail ids empty.mailsCount = " + (absent ? -1 : 0)), (ok, message));
        Assert.Null(map);
        Assert.Equal((false, "Mail ids empty."), Call(cb => Client.ReadMails(absent ? null : new List<long>(), null, cb, 0, null, false)).Cut());
        Assert.Empty(Mail.Received);
    }

    [Fact]
    public void A_second_content_call_while_the_first_is_in_flight_is_refused()
    {
        var m = Mail.Add("hello");
        Cache(m);
        var answers = new List<(bool Ok, string? Message, MailData? Mail)>();
        Client.GetMailContent(m.Id, (s, msg, d) => { lock (answers) answers.Add((s, msg, d)); });
        Client.GetMailContent(m.Id, (s, msg, d) => { lock (answers) answers.Add((s, msg, d)); });
        // Read without pumping frames: the refusal is given inside the second call, so it lands at
        // index 0, ahead of the first call's real answer.
        Assert.Equal((false, "Get mail content is failed.last http request not finish."), (answers[0].Ok, answers[0].Message));
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count == 2; }));
        Assert.Equal(("body of hello", "[]"), (answers[1].Mail!.Body, answers[1].Mail!.Attachment));
        // The body is cached now: no further request.
        Client.GetMailContent(m.Id, (s, msg, d) => { lock (answers) answers.Add((s, msg, d)); });
        Assert.Single(Sent("GET /mail/content"));
        Assert.True(answers[2].Ok);
        Client.GetMailContent(999, (s, msg, d) => { lock (answers) answers.Add((s, msg, d)); });
        // The cache is looked up first, so an unknown id is answered at once, without asking the
        // server.
        Assert.Equal("Get mail content is failed.mail local data not found,mailid: 999", answers[3].Message);
    }

    [Fact]
    public void A_content_request_that_fails_frees_its_content_id()
    {
        var m = Mail.Add("hello");
        Cache(m);
        Mail.Scenarios["GET /mail/content"] = MailScenario.ErrorMessage;
        // Limits the error to one request, so the retry below gets a normal reply.
        Mail.ScenarioTimes["GET /mail/content"] = 1;
        var answers = new List<(bool Ok, string? Message)>();
        Client.GetMailContent(m.Id, (s, msg, d) => { lock (answers) answers.Add((s, msg)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count == 1; }));
        Assert.Equal((false, "scenario error"), answers[0]);
        // Had the failure left the id marked as in flight, this call would be refused like the
        // second call in the test above.
        Client.GetMailContent(m.Id, (s, msg, d) => { lock (answers) answers.Add((s, msg)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count == 2; }));
        Assert.True(answers[1].Ok);
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    [InlineData(0, false)]
    public void Share_calls_take_1_to_50_ids(int count, bool sent)
    {
        var ids = Enumerable.Range(1, count).Select(i => (long)i).ToList();
        var answers = new List<int>();
        Client.ShareMails(ids, (s, code, msg, d) => { lock (answers) answers.Add(code); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        // The ids need not exist on the server: the count alone decides between a sent request
        // (2000) and a local refusal (2005).
        Assert.Equal(sent ? 2000 : 2005, answers[0]);
        Assert.Equal(sent ? 1 : 0, Sent("PUT /mail/share").Count);
    }

    [Theory]
    [InlineData(20, 3, true)]
    [InlineData(21, 3, false)]
    [InlineData(0, 3, false)]
    [InlineData(1, -1, false)]
    public void Custom_flags_take_1_to_20_ids_and_a_flag_of_0_or_more(int count, int flag, bool sent)
    {
        var ids = Enumerable.Range(1, count).Select(i => (long)i).ToList();
        var (ok, message, _) = Call(cb => Client.SetCustomFlags(ids, flag, (s, m, d) => cb(s, m, d)));
        Assert.Equal(sent, ok);
        // This callback has no code argument, so the refusal code is carried at the end of the
        // message.
        if (!sent) Assert.EndsWith(", code:2005", message);
        Assert.Equal(sent ? 1 : 0, Sent("PUT /mail/custom/flags").Count);
    }

    [Fact]
    public void Custom_flags_are_kept_in_the_cached_word_after_the_server_agrees()
    {
        var m = Mail.Add("f", flags: 1);
        Cache(m);
        Assert.True(Call(cb => Client.SetCustomFlags(new List<long> { m.Id }, 0x1200, (s, msg, d) => cb(s, msg, d))).Ok);
        // 0x1200 goes above the low byte and the read bit stays: 0x0001 becomes 0x1201.
        Assert.Equal(0x1201, MailCacheManager.LoadMails(new List<long> { m.Id }, 1)[0].Base!.Flags);
        Mail.Scenarios["PUT /mail/custom/flags"] = MailScenario.ErrorCode;
        Assert.Equal((false, "scenario error"), Call(cb => Client.SetCustomFlags(new List<long> { m.Id }, 0x300, (s, msg, d) => cb(s, msg, d))).Cut());
    }

    [Fact]
    public void A_share_reply_with_an_error_code_is_a_failure_with_the_transport_success()
    {
        Mail.Scenarios["GET /mail/share"] = MailScenario.ErrorCode;
        var answers = new List<(bool Ok, int Code, string? Message, List<MailData>? Mails)>();
        Client.GetShareMails(new List<long> { 1 }, (s, code, msg, d) => { lock (answers) answers.Add((s, code, msg, d)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        // The flag reports the transport alone, so a caller has to look at the code as well to
        // learn that the request was refused.
        Assert.Equal((true, 2001, "Error! message=OK errorMsg=scenario error"), (answers[0].Ok, answers[0].Code, answers[0].Message));
        Assert.Null(answers[0].Mails);
    }

    [Theory]
    [InlineData("GET /mail/group/list", true)]
    [InlineData("PUT /mail/read", false)]
    [InlineData("POST /new/mail", false)]
    [InlineData("DELETE /mail/box", false)]
    public void An_empty_body_is_an_empty_map_for_GET_only(string route, bool ok)
    {
        // The same empty reply counts as success with an empty map for GET, but for PUT, POST and
        // DELETE as failure with a null map.
        Mail.Scenarios[route] = MailScenario.EmptyBody;
        var result = route switch
        {
            "GET /mail/group/list" => Call(cb => Client.GetMailBoxGroupList(null, cb)),
            "PUT /mail/read" => Call(cb => Client.ReadMail("1", null, cb, true)),
            "POST /new/mail" => Call(cb => Client.SendMail("{}", null, cb)),
            _ => Call(cb => Client.DeleteBoxMail("1", false, null, cb)),
        };
        Assert.Equal(ok, result.Ok);
        Assert.Equal(ok, result.Map != null);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Reading_a_mail_marks_the_cached_flag_as_the_server_has_it(bool markRead, int flags)
    {
        var m = Mail.Add("r");
        Cache(m);
        Assert.True(Call(cb => Client.ReadMail(m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), null, cb, markRead)).Ok);
        Assert.Equal(markRead ? "true" : "false", Sent("PUT /mail/read")[0].Parameters["mark_read"]);
        // Masks the read bit. The mail starts unread, so the false row shows that the bit stays
        // clear both in the cache and on the server.
        Assert.Equal(flags, MailCacheManager.LoadMails(new List<long> { m.Id }, 1)[0].Base!.Flags & 1);
        Assert.Equal(flags, Mail.Find(m.Id)!.Flags & 1);
    }

    /// <summary>
    /// The whole text is compared after trimming, so " -1 " is refused, while a list that merely
    /// contains -1 is sent.
    /// </summary>
    [Theory]
    [InlineData(" -1 ", false)]
    [InlineData("-1,5", true)]
    public void A_move_of_the_id_text_minus_one_alone_is_refused(string ids, bool sent)
    {
        var result = Call(cb => Client.MoveMail(ids, "2", null, cb, 0));
        if (!sent) Assert.Equal((false, "mailIDList is -1,do not send request to server."), result.Cut());
        Assert.Equal(sent ? 1 : 0, Sent("PUT /mail/move").Count);
    }

    /// <summary>
    /// The reset time is in seconds and the stored expiry in Unix milliseconds: 60 adds 60,000 to
    /// the current time. Zero is a special case that stores 0, not the current time.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0L)]
    [InlineData(60UL, 60_000L)]
    public void A_move_without_an_expiry_in_the_reply_uses_the_reset_time(ulong reset, long addedMilliseconds)
    {
        var m = Mail.Add("mv");
        Cache(m);
        // The engine clock runs on while frames wait for the reply (far on a slow machine): the expiry counts from
        // somewhere between the clock before and after the move.
        long before = new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeMilliseconds();
        Assert.True(Call(cb => Client.MoveMail(m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "2", null, cb, reset)).Ok);
        long after = new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeMilliseconds();
        // Loading from box 2 also shows that the cached record moved along with the server's.
        var moved = MailCacheManager.LoadMails(new List<long> { m.Id }, 2).Single();
        if (addedMilliseconds == 0) Assert.Equal(0d, moved.Base!.ExpireAfter);
        else Assert.InRange(moved.Base!.ExpireAfter, before + addedMilliseconds, after + addedMilliseconds);
        Assert.Equal(2, Mail.Find(m.Id)!.Box);
    }

    [Fact]
    public void A_paged_read_reports_the_ids_of_every_page()
    {
        var ids = Enumerable.Range(1, 120).Select(i => Mail.Add("m" + i).Id).ToList();
        var (ok, _, map) = Call(cb => Client.ReadMails(ids, null, cb, 0, null, false));
        Assert.True(ok);
        // Ids from both pages, 120 in total, must come back in one list and in the order they were
        // passed.
        Assert.Equal(ids, (List<long>)map!["id_list"]!);
        Assert.Equal(2, Sent("PUT /mail/read/mark").Count);
    }
}

internal static class TupleCut
{
    /// <summary>
    /// Drops the map so that an outcome can be compared with a plain (ok, message) tuple in one
    /// assertion.
    /// </summary>
    public static (bool, string?) Cut(this (bool Ok, string? Message, Dictionary<string, object?>? Map) t) => (t.Ok, t.Message);
}
