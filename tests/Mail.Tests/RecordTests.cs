/*
 * Checks the mail record types in memory, without a server or an engine: the flag word, records
 * built from server JSON or from a typed brief, the MailBrief view over a record, and the readers
 * of status and group replies. Server objects are parsed by MiniJSON into dictionaries, while
 * announcements go through ChatJson into typed payloads. The two paths differ in their defaults: a
 * missing mail id is 0 in a record read from a dictionary but -1 in an announced entry. Tests
 * build their own records and share no state.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using ORV;

namespace Mail.Tests;

public sealed class RecordTests
{
    private static MailData.MailBase WithFlags(int flags) => new() { Flags = flags };

    /// <summary>
    /// The read row shows two effects: 0x1F2 gains bit 0 and loses bits 4 to 7, giving 0x103, while
    /// 0x100 stays. SetFlag with 0 or 0x10 leaves the whole word alone, bits 4 to 7 included.
    /// SetCustomFlags replaces what lies above the low byte, so 0x0105 with 0x1234 gives 0x1205 and
    /// the 0x34 is dropped; -1 changes nothing. SetSystemFlags replaces the low byte and keeps the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("read", 0x1F2, 0x103)]
    [InlineData("unread", 0x1F3, 0x102)]
    [InlineData("star", 0x0F1, 0x003)]
    [InlineData("shared", 0x200, 0x204)]
    [InlineData("attachment", 0x1F0, 0x108)]
    [InlineData("flag9", 0xF0, 0x09)]
    [InlineData("flag0x10", 0xF3, 0xF3)]
    [InlineData("flag0", 0x1F1, 0x1F1)]
    [InlineData("custom0x1234", 0x0105, 0x1205)]
    [InlineData("custom-1", 0x0105, 0x0105)]
    [InlineData("system5", 0x12F0, 0x1205)]
    public void Flag_setters_change_only_their_part_of_the_word(string change, int before, int after)
    {
        var b = WithFlags(before);
        switch (change)
        {
            case "read": b.SetIsRead(true); break;
            case "unread": b.SetIsRead(false); break;
            case "star": b.SetIsStar(true); break;
            case "shared": b.SetIsShared(true); break;
            case "attachment": b.SetIsGetAttachment(true); break;
            case "flag9": b.SetFlag(9); break;
            case "flag0x10": b.SetFlag(0x10); break;
            case "flag0": b.SetFlag(0); break;
            case "custom0x1234": b.SetCustomFlags(0x1234); break;
            case "custom-1": b.SetCustomFlags(-1); break;
            case "system5": b.SetSystemFlags(5); break;
        }
        Assert.Equal(after, b.Flags);
    }

    [Fact]
    public async Task Setters_on_two_threads_never_lose_each_others_bits()
    {
        // Two read-modify-write steps seldom overlap, so one round would prove little.
        for (int round = 0; round < 2000; round++)
        {
            var b = WithFlags(0x300);
            // Holds both setters back until SetResult, so the first cannot run while the second
            // task is still being created.
            var start = new TaskCompletionSource();
            var read = Task.Run(async () => { await start.Task; b.SetIsRead(true); });
            var star = Task.Run(async () => { await start.Task; b.SetIsStar(true); });
            start.SetResult();
            await Task.WhenAll(read, star);
            // 0x300 with bits 0 and 1 added; a lost update would leave 0x301 or 0x302.
            Assert.Equal(0x303, b.Flags);
        }
    }

    [Fact]
    public void A_server_object_reads_numbers_and_texts_alike_and_fills_empty_texts()
    {
        var json = (Dictionary<string, object?>)MiniJSON.Deserialize("{\"base\": {\"nmid\": \"12\", \"flags\": 3, \"create_time\": 1234, \"head\": {\"from\": \"a\"}}}")!;
        var m = new MailData(json);
        Assert.Equal(12, m.MailId);
        Assert.Equal(3, m.Base!.Flags);
        Assert.True(m.Base.IsRead() && m.Base.IsStar());
        Assert.Equal(1234.0, m.Base.CreateTime);
        Assert.Equal("a", m.Base.Head!.From);
        Assert.Equal(("", "", "", "", ""), (m.Base.Head.To, m.Base.Head.Subject, m.Brief, m.Body, m.Base.GroupId));
        // Unlike the texts above, an absent attachment or extdata stays null instead of becoming
        // an empty string.
        Assert.Null(m.Attachment);
        Assert.Null(m.Extdata);
    }

    /// <summary>
    /// Unreadable numbers such as "1.5" and "x" fall back to 0 without throwing, and a base or head
    /// of the wrong type is replaced by an empty one, so both can be dereferenced.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"base\": [1, 2]}")]
    [InlineData("{\"base\": {\"flags\": \"1.5\", \"nmid\": \"x\", \"head\": 7}}")]
    public void A_missing_or_odd_base_gives_an_empty_header(string text)
    {
        var m = new MailData((Dictionary<string, object?>)MiniJSON.Deserialize(text)!);
        Assert.Equal((0L, 0, 0, ""), (m.Base!.MailId, m.Base.Flags, m.Base.BoxId, m.Base.GroupId));
        Assert.Equal(("", "", ""), (m.Base.Head!.From, m.Base.Head.To, m.Base.Head.Subject));
    }

    [Fact]
    public void A_brief_without_header_shows_defaults_and_ignores_setters()
    {
        // The brief info has no base, so there is no flag word to write to: the setters below do
        // nothing and Flags stays 0. HasAttachment still comes through, as it sits outside the
        // base.
        var brief = new MailBrief(new MailData(new InnerBriefInfo { brief = "b", has_attachment = 2 }));
        Assert.Equal((0L, "", (string?)null, false), (brief.MailId, brief.GroupId, brief.From, brief.IsRead()));
        brief.SetIsRead(true);
        brief.SetFlag(0xF);
        Assert.Equal(0, brief.Flags);
        Assert.Equal(2, brief.HasAttachment);
    }

    [Fact]
    public void A_brief_changes_the_shared_record()
    {
        // Even an empty dictionary gives the record a Base, so here the setter has a word to
        // change, and the view writes straight through to it.
        var record = new MailData(new Dictionary<string, object?>());
        var brief = new MailBrief(record);
        brief.SetFlag(5);
        Assert.Equal(5, record.Base!.Flags);
    }

    /// <summary>
    /// An object with an unreadable nmid gives id 0, while an element that is no object at all
    /// keeps the default of -1.
    /// </summary>
    [Theory]
    [InlineData("{\"nmid\": \"abc\", \"flags\": 3}", 0L, 3)]
    [InlineData("{\"nmid\": 42, \"flags\": \"x\"}", 42L, 0)]
    [InlineData("[1]", -1L, 0)]
    [InlineData("5", -1L, 0)]
    public void Status_reply_elements_are_read_by_hand(string element, long nmid, int flags)
    {
        var note = MailStatusReply.Read(MiniJSON.Deserialize(element));
        Assert.Equal((nmid, flags), (note.GetMailId(), note.GetFlags()));
    }

    /// <summary>
    /// The null element keeps its place and joins as nothing, hence the double bar, and the number
    /// 5 is turned into text.
    /// </summary>
    [Theory]
    [InlineData("{\"mail_group_list\": [\"r1\", null, 5]}", "r1||5")]
    [InlineData("{\"mail_group_list\": \"r1\"}", "")]
    [InlineData("{}", "")]
    [InlineData("[\"r1\"]", "")]
    public void Group_lists_keep_reply_order_and_ignore_other_shapes(string reply, string expected)
    {
        Assert.Equal(expected, string.Join("|", new MailGroupList(MiniJSON.Deserialize(reply)).List));
    }

    [Fact]
    public void Announced_entries_keep_their_defaults_and_carry_the_brief()
    {
        // Mixes good and odd parts: an empty entry, a box id sent as text, an unknown field, an
        // object where a list belongs, and a bare 7 among the status notes. None of them may make
        // the whole payload fail.
        const string json = "{\"payloadTypeInEnum\": 5, \"mailAnnouncePayloadValue\": {\"message_type\": \"NewMailToUser\", \"new_mails\": [{}, {\"nmid\": 9, \"box_id\": \"2\", \"extra\": 1, " +
            "\"mail_brief_info\": {\"brief\": \"hi\", \"base\": {\"nmid\": 9, \"flags\": 1, \"create_time\": 77, \"head\": {\"subject\": \"s\"}}}}], " +
            "\"lost_mails\": {\"not\": \"a list\"}, \"status_change_mails\": [{\"nmid\": 4, \"flags\": 3}, 7]}}";
        var value = ORV.Chat.ChatJson.Deserialize<ORV.Chat.Payload>(json)!.mailAnnouncePayloadValue!;
        var mails = value.new_mails!;
        Assert.Equal((-1L, -1L), (mails[0].GetMailId(), mails[0].GetBoxId()));
        Assert.Null(mails[0].mail_brief_info);
        Assert.Equal(2L, mails[1].GetBoxId());
        var record = new MailData(mails[1].mail_brief_info!);
        Assert.Equal((9L, 1, 77.0, "s", "hi"), (record.MailId, record.Base!.Flags, record.Base.CreateTime, record.Base.Head!.Subject, record.Brief));
        // A brief carries no body, so it stays null here, whereas a record read from a dictionary
        // has an empty one.
        Assert.Null(record.Body);
        Assert.Null(value.lost_mails);
        Assert.Equal(new[] { (4L, 3), (-1L, 0) }, value.status_change_mails!.Select(n => (n.GetMailId(), n.GetFlags())));

        // Written back (the chat history keeps payloads as text), the records read the same.
        var again = ORV.Chat.ChatJson.Deserialize<ORV.Chat.Payload>(ORV.Chat.ChatJson.Serialize(new ORV.Chat.Payload { mailAnnouncePayloadValue = value }))!.mailAnnouncePayloadValue!;
        // Compared field by field as tuples, which have value equality; the first entry has no
        // brief, so its chains give null on both sides.
        Assert.Equal(mails.Select(m => (m.nmid, m.box_id, m.mail_brief_info?.brief, m.mail_brief_info?.baseObj?.create_time, m.mail_brief_info?.baseObj?.head?.subject)),
            again.new_mails!.Select(m => (m.nmid, m.box_id, m.mail_brief_info?.brief, m.mail_brief_info?.baseObj?.create_time, m.mail_brief_info?.baseObj?.head?.subject)));
        Assert.Equal(value.status_change_mails!.Select(n => (n.nmid, n.flags)), again.status_change_mails!.Select(n => (n.nmid, n.flags)));
    }
}
