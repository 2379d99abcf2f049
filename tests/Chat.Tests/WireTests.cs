/*
 * Checks how chat envelopes become JSON and come back, and how chat messages and payloads are
 * built from the records they carry. The first tests take a kind from number to wire name and back
 * through ToJson, FromJson and the lighter GetMessageTypeWithJson. The middle ones cover the
 * content and result records, which travel as JSON text inside a JSON string and so are parsed a
 * second time. The last ones call ChatMessage and PayloadHelper directly, with no envelope. No
 * test leaves state for another.
 */
using ORV.Chat;

namespace Chat.Tests;

public sealed class WireTests
{
    public static TheoryData<int, string> Kinds()
    {
        // A name's position is the numeric value of its kind: "chat" at index 3 must be
        // (WsChatMessageType)3. Inserting or reordering names shifts the later pairs, so a new
        // kind belongs at the place its enum value gives.
        var data = new TheoryData<int, string>();
        string[] names =
        {
            "presence", "unpresence", "muc_history", "chat", "chat_ack", "chat_reply", "ping", "notify", "private_session",
            "get_black_list", "add_black_list", "remove_black_list", "get_topping_notice", "topping_notice_changed",
            "get_receive_stranger_chat_message_switch", "set_receive_stranger_chat_message_switch", "sync_private_session",
            "delete_private_session", "sync_private_chat", "clear_private_chat_notify", "clear_private_chat_notify_ack",
            "get_mute_status", "mute_status_changed", "like_or_unlike", "like_unlike_changed", "new_chat_count",
        };
        for (int i = 0; i < names.Length; i++) data.Add(i, names[i]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_travels_as_its_wire_name_and_back(int kind, string name)
    {
        var envelope = new WsChatMessage<string> { Type = (WsChatMessageType)kind, MessageId = "m1", Content = "" };
        string json = envelope.ToJson();
        Assert.Contains("\"type\":\"" + name + "\"", json);
        Assert.Equal((WsChatMessageType)kind, WsChatMessage<string>.FromJson(json)!.Type);
        // The pre-parse must agree with the full parse on the kind and also return the message id.
        Assert.Equal(((WsChatMessageType)kind, "m1"), WsChatMessage<string>.GetMessageTypeWithJson(json));
    }

    /// <summary>
    /// The table runs from 0 to 25, so these are its two nearest neighbours. The upper row has to
    /// move when a kind is appended.
    /// </summary>
    [Theory]
    [InlineData(-1, "unknown")]
    [InlineData(26, "unknown")]
    public void Kinds_outside_the_table_are_named_unknown(int kind, string name) =>
        Assert.Equal(name, WsChatMessage<string>.GetMessageNameWithType((WsChatMessageType)kind));

    /// <summary>
    /// The match is on the whole name, so "chatty" does not pass for "chat".
    /// </summary>
    [Theory]
    [InlineData("CHAT", WsChatMessageType.Chat)]
    [InlineData("", WsChatMessageType.UnKnown)]
    [InlineData("chatty", WsChatMessageType.UnKnown)]
    public void Wire_names_are_compared_after_lower_casing(string name, WsChatMessageType kind) =>
        Assert.Equal(kind, WsChatMessage<string>.GetMessageTypeWithName(name));

    /// <summary>
    /// Only a string counts as a kind name: the number 3 is not taken as a kind, although Chat has
    /// that value. Text that is no JSON, or whose root is an array, gives the same answer instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":3,\"msg_id\":\"a\"}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Frames_without_a_kind_name_pre_parse_as_unknown(string frame) =>
        Assert.Equal(WsChatMessageType.UnKnown, WsChatMessage<string>.GetMessageTypeWithJson(frame).Type);

    [Fact]
    public void Text_content_is_an_empty_string_when_empty_and_null_when_absent()
    {
        Assert.Contains("\"content\":\"\"", new WsChatMessage<string> { Content = "" }.ToJson());
        Assert.Contains("\"content\":null", new WsChatMessage<string> { Content = null }.ToJson());
    }

    [Fact]
    public void Records_travel_as_string_wrapped_json_and_read_back()
    {
        // The Dbid is beyond the 32-bit maximum of 2,147,483,647, so a narrower field would fail
        // here. The body is itself JSON, which puts its quotes through two layers of escaping.
        var envelope = new WsChatMessage<WsChatMessageContent>
        {
            Type = WsChatMessageType.Chat,
            Content = new WsChatMessageContent { ChatType = MsgType.PeerToGroup, Dbid = 5_000_000_000, ReceiveJid = "room@muc.d", Body = "{\"meta\":\"x\"}" },
        };
        string json = envelope.ToJson();
        Assert.Contains("\"content\":\"{\\\"chat_type\\\":\\\"groupchat\\\"", json);
        var back = WsChatMessage<WsChatMessageContent>.FromJson(json)!;
        Assert.Equal(5_000_000_000, back.Content!.Dbid);
        Assert.Equal(MsgType.PeerToGroup, back.Content.ChatType);
        Assert.Equal("{\"meta\":\"x\"}", back.Content.Body);
    }

    [Theory]
    [InlineData("groupchat", MsgType.PeerToGroup)]
    [InlineData("chat", MsgType.PeerToPeer)]
    [InlineData("GROUPCHAT", MsgType.Invalid)]
    [InlineData("other", MsgType.Invalid)]
    public void Chat_type_words_are_exact(string word, MsgType type)
    {
        // With the C# escapes removed, the frame for the first row is
        // {"type":"chat","result":"{\"chat_type\":\"groupchat\"}"}. Unlike kind names, the word is
        // not lower-cased before it is compared.
        var result = WsChatMessage<WsChatMessageContent>.FromJson("{\"type\":\"chat\",\"result\":\"{\\\"chat_type\\\":\\\"" + word + "\\\"}\"}")!;
        Assert.Equal(type, result.Result!.ChatType);
    }

    [Fact]
    public void An_unknown_affiliation_reads_as_member()
    {
        // An affiliation that is not recognised falls back to a usable value, whereas an
        // unrecognised chat type becomes Invalid.
        var reply = WsChatMessage<WsPresenceMessageResult>.FromJson("{\"type\":\"presence\",\"result\":\"{\\\"muc_jid\\\":\\\"r\\\",\\\"affiliation\\\":\\\"admin\\\"}\"}")!;
        Assert.Equal(AffiliationType.Member, reply.Result!.Affiliation);
    }

    /// <summary>
    /// The result text is valid JSON here, but its body field holds "{oops", which is parsed as a
    /// further wrapped record. The error at that third level leaves FromJson instead of yielding a
    /// partly filled envelope.
    /// </summary>
    [Fact]
    public void A_wrapped_record_that_is_not_json_fails_the_whole_parse() =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => WsChatMessage<WsNotifyResult>.FromJson("{\"type\":\"notify\",\"result\":\"{\\\"body\\\":\\\"{oops\\\"}\"}"));

    [Fact]
    public void Deeply_nested_frames_are_refused_instead_of_parsed()
    {
        // The 200 levels exceed System.Text.Json's default depth limit of 64. Serialize turns the
        // brackets into a JSON string, so the outer frame stays shallow and the exception comes
        // from reading the inner text.
        string deep = new string('[', 200) + new string(']', 200);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => WsChatMessage<WsChatMessageContent>.FromJson("{\"type\":\"chat\",\"result\":" + System.Text.Json.JsonSerializer.Serialize(deep) + "}"));
    }

    [Fact]
    public void A_group_message_comes_from_the_room_to_the_own_user()
    {
        // For a group chat the room in ReceiveJid becomes the sender, and the actual author,
        // bob@d, appears in neither from nor to. The numeric ids become strings, and a Tid of 0
        // gives "0" rather than null.
        var model = new WsChatMessageContent { ChatType = MsgType.PeerToGroup, SenderJid = "bob@d", ReceiveJid = "room@muc.d", Dbid = 7, Tid = 0, MessagePublishTime = 1000, Body = "{\"meta\":\"m\"}" };
        var message = ChatMessage.CreateChatMessage(model, "me@d");
        Assert.Equal(("room@muc.d", "me@d", "7", "0"), (message.from, message.to, message.dbid, message.tid));
        // Milliseconds since 1970 become .NET ticks: 1000 ms times 10,000 is 10,000,000 ticks,
        // added to the tick count of the Unix epoch.
        Assert.Equal(1000 * 10_000 + 621_355_968_000_000_000, message.timeStamp);
        Assert.Equal("m", message.payload!.meta);
        Assert.Null(message.referPayload);
    }

    [Fact]
    public void A_body_that_is_not_payload_json_gives_an_empty_message()
    {
        // The bad body raises nothing, but it costs the whole message: even the sender "a" is not
        // carried over.
        var message = ChatMessage.CreateChatMessage(new WsChatMessageContent { SenderJid = "a", Body = "{bad" }, "me");
        Assert.Null(message.from);
        Assert.Null(message.dbid);
    }

    [Theory]
    [InlineData("platform@localhost", true)]
    [InlineData("bob@d", false)]
    [InlineData(null, false)]
    public void Only_the_platform_sender_is_a_system_message(string? from, bool system) =>
        Assert.Equal(system, new ChatMessage { from = from }.isSystem);

    [Fact]
    public void A_payload_holds_its_value_in_the_slot_of_its_kind()
    {
        var value = PayloadHelper.CreateTextPayloadValue(null);
        var payload = PayloadHelper.CreatePayload(value, "m")!;
        // The payload keeps the very value object it was given, and its kind in both string and
        // enum form comes from that value. The other slots stay null.
        Assert.Same(value, payload.textPayloadValue);
        Assert.Equal(("text", PayloadType.TextType, "m", "player", ""), (payload.payloadTypeInString, payload.payloadTypeInEnum, payload.meta, payload.source, value.content));
        Assert.Null(payload.imagePayloadValue);
        Assert.Null(payload.userDefinedPayloadValue);
        Assert.Null(PayloadHelper.CreatePayload(new TextPayloadVal { payloadTypeInString = "" }));
    }
}
