/*
 * Pins the byte format of the BI messages in both directions. Encoding goes through
 * SdkManager.EncodeToBytes and is compared with bytes written out by hand, so a change made to
 * encoder and decoder alike still shows. Decoding reads from a CodedInputStream and is tried on a
 * full round trip, on unknown fields, on a repeated key and on broken data. The last test covers
 * MessageRegistry, which is filled by BIMessageTypes.Register before the lookups.
 */
using System;
using System.Linq;
using cspb;
using Google.Protobuf;
using QEL;
using QEL.Google.Protobuf;

namespace GameBootLogic.Tests;

public class BIMessageTests
{
    private static byte[] Encode(IClientBI message) => SdkManager.EncodeToBytes(message);

    private static T Decode<T>(byte[] bytes) where T : IClientBI, new()
    {
        var message = new T();
        message.Decode(new CodedInputStream(bytes));
        return message;
    }

    /// <summary>
    /// A tag is the field number times eight plus the wire type, as a varint with the low seven
    /// bits first. 0x4A is 74, field 9 with a length; 0xA0 0x01 is 160, field 20 as a varint; 0xA2
    /// 0x06 is 802, field 100, the attribute map. Sid 300 is 0xAC 0x02, that is 44 + 2 * 128. Unset
    /// fields take no bytes, and an attribute with an empty value writes its key alone.
    /// </summary>
    public static TheoryData<string, IClientBI, byte[]> ExactBytes => new()
    {
        { "fresh fte", new UserFte(), Array.Empty<byte>() },
        { "event name", new ClientApplicationLog { EventName = "X" }, new byte[] { 0x4A, 0x01, 0x58 } },
        { "total time", new ClientHttpRequest { TimeTotal = 5 }, new byte[] { 0xA0, 0x01, 0x05 } },
        { "name lookup", new ClientHttpRequest { TimeNameLookup = 1 }, new byte[] { 0x80, 0x01, 0x01 } },
        { "after value", new UserClientSetting { AfterValue = "a" }, new byte[] { 0x52, 0x01, 0x61 } },
        { "common fields", new UserFte { TestFlag = 1, Sid = 300, GameCd = 1090, UserId = "u", CreatedAt = 1, SessionId = "s" },
            new byte[] { 0x08, 0x01, 0x10, 0xAC, 0x02, 0x18, 0xC2, 0x08, 0x22, 0x01, 0x75, 0x28, 0x01, 0x32, 0x01, 0x73 } },
        { "empty attribute value", WithAttr(new ClientApplicationLog(), "k", ""), new byte[] { 0xA2, 0x06, 0x03, 0x0A, 0x01, 0x6B } },
        { "attribute", WithAttr(new ClientApplicationLog(), "k", "v"), new byte[] { 0xA2, 0x06, 0x06, 0x0A, 0x01, 0x6B, 0x12, 0x01, 0x76 } },
    };

    /// <summary>
    /// Returns the message so that an attribute can be set inside the table's initializer.
    /// </summary>
    private static IClientBI WithAttr(IClientBI message, string key, string value)
    {
        message.JsonAttrs[key] = value;
        return message;
    }

    [Theory]
    [MemberData(nameof(ExactBytes))]
    public void Messages_encode_to_the_wire_bytes_of_their_layout(string what, IClientBI message, byte[] expected)
    {
        Assert.True(expected.SequenceEqual(Encode(message)), what + ": " + Convert.ToHexString(Encode(message)));
    }

    /// <summary>
    /// The values include a negative number, the largest long and text outside ASCII. Encoding the
    /// decoded message again compares all fields at once.
    /// </summary>
    [Fact]
    public void A_request_message_survives_a_round_trip_with_every_field_set()
    {
        var sent = new ClientHttpRequest
        {
            TestFlag = 1, Sid = long.MaxValue, GameCd = -7, UserId = "用户", CreatedAt = 1_700_000_000_000, SessionId = "s",
            Version = "1.1", Scheme = "https", Host = "h", Port = 443, Path = "/p", Method = "GET", Code = 200, ErrorMessage = "e",
            RemoteAddress = "127.0.0.1", TimeNameLookup = 1, TimeConnect = 2, TimeAppConnect = 3, TimeStartTransfer = 4, TimeTotal = 5,
        };
        sent.JsonAttrs["a"] = "1";
        sent.JsonAttrs["b"] = "";

        var got = Decode<ClientHttpRequest>(Encode(sent));

        Assert.Equal(Encode(sent), Encode(got));
        Assert.Equal(-7, got.GameCd);
        Assert.Equal("用户", got.UserId);
        // The empty value is left off the wire, so the decoder has to supply "" for a key that
        // comes alone.
        Assert.Equal("", got.JsonAttrs["b"]);
        Assert.Equal(5, got.TimeTotal);
    }

    [Fact]
    public void Decoding_skips_unknown_fields_and_resets_what_was_there()
    {
        // field 21 varint, field 9 text "X", field 22 length-delimited, a map entry with an unknown field 3
        byte[] bytes = { 0xA8, 0x01, 0x07, 0x4A, 0x01, 0x58, 0xB2, 0x01, 0x02, 0x01, 0x02, 0xA2, 0x06, 0x07, 0x0A, 0x01, 0x6B, 0x18, 0x05, 0x12, 0x00 };
        // Old values are put in first, since Decode must clear what the bytes don't mention: the
        // version, the sid and the stale attribute.
        var message = new ClientApplicationLog { AppVersion = "old", Sid = 9 };
        message.JsonAttrs["stale"] = "x";

        message.Decode(new CodedInputStream(bytes));

        Assert.Equal("X", message.EventName);
        Assert.Equal("", message.AppVersion);
        Assert.Equal(0, message.Sid);
        Assert.Equal(new[] { "k" }, message.JsonAttrs.Keys);
        Assert.Equal("", message.JsonAttrs["k"]);
    }

    /// <summary>
    /// The same entry for key "k" comes twice. Usual protobuf maps let the last entry win; here it
    /// throws.
    /// </summary>
    [Fact]
    public void A_repeated_attribute_key_is_an_error()
    {
        byte[] entry = { 0xA2, 0x06, 0x03, 0x0A, 0x01, 0x6B };
        Assert.Throws<ArgumentException>(() => Decode<UserFte>(entry.Concat(entry).ToArray()));
    }

    /// <summary>
    /// The first row announces five bytes of text and holds one. In the second, both bytes of the
    /// sid say that another follows, and the data ends.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x4A, 0x05, 0x58 })]
    [InlineData(new byte[] { 0x10, 0xFF, 0xFF })]
    public void Malformed_data_is_reported_by_the_decoder(byte[] bytes)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => Decode<ClientApplicationLog>(bytes));
    }

    /// <summary>
    /// A type can be found by its name or by the id that IdOf gives for the name. An unknown name
    /// gives null and does not throw.
    /// </summary>
    [Fact]
    public void The_registry_creates_the_messages_by_name_and_id()
    {
        BIMessageTypes.Register();
        Assert.IsType<UserFte>(MessageRegistry.Create("cspb.UserFte"));
        Assert.IsType<ClientHttpRequest>(MessageRegistry.Create(MessageRegistry.IdOf("cspb.ClientHttpRequest")));
        Assert.Equal("cspb.UserClientSetting", MessageRegistry.NameOf(typeof(UserClientSetting)));
        Assert.Null(MessageRegistry.Create("cspb.Missing"));
    }
}
