/*
 * Reads and writes messages in the protobuf wire format, joining shared fields with those a
 * subclass adds. Encode writes the shared fields, then the subclass's through EncodeOwn, then the
 * attribute map. Decode resets the message and reads tags until the input ends, offering those it
 * does not know to DecodeOwn and skipping what that refuses. Field numbers and wire types must
 * match between the two directions. A subclass must not reuse a shared number, because Decode
 * tests the shared tags first.
 */
using System.Collections.Generic;
using QEL.Google.Protobuf;
using CodedInputStream = global::Google.Protobuf.CodedInputStream;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace cspb;

/// <summary>
/// The common fields of the BI messages (numbers 1 to 6 and the attribute map 100) and the proto3 rules for them:
/// defaults are not written, unknown fields are skipped, a repeated key in the map is an error.
/// </summary>
public abstract class ClientBIMessage : IClientBI
{
    /// <summary>
    /// Number 100 with wire type 2 gives tag 802. Inside an entry, the key is field 1 (tag 10) and
    /// the value field 2 (tag 18).
    /// </summary>
    private const uint TagAttrs = (100 << 3) | 2;
    private const uint TagKey = (1 << 3) | 2;
    private const uint TagValue = (2 << 3) | 2;

    public int TestFlag { get; set; }

    public long Sid { get; set; }

    public int GameCd { get; set; }

    public string UserId { get; set; } = "";

    public long CreatedAt { get; set; }

    public string SessionId { get; set; } = "";

    public IDictionary<string, string> JsonAttrs { get; } = new Dictionary<string, string>();

    public void Encode(CodedOutputStream output)
    {
        // An omitted zero still survives a round trip, because Decode starts from the defaults.
        if (TestFlag != 0) { output.WriteTag(1, global::Google.Protobuf.WireFormat.WireType.Varint); output.WriteInt32(TestFlag); }
        if (Sid != 0) { output.WriteTag(2, global::Google.Protobuf.WireFormat.WireType.Varint); output.WriteInt64(Sid); }
        if (GameCd != 0) { output.WriteTag(3, global::Google.Protobuf.WireFormat.WireType.Varint); output.WriteInt32(GameCd); }
        WriteText(output, 4, UserId);
        if (CreatedAt != 0) { output.WriteTag(5, global::Google.Protobuf.WireFormat.WireType.Varint); output.WriteInt64(CreatedAt); }
        WriteText(output, 6, SessionId);
        // Called between fields 6 and 100 so that the output stays in ascending field order.
        EncodeOwn(output);
        foreach (var pair in JsonAttrs)
        {
            output.WriteTag(TagAttrs);
            // An entry is a nested message preceded by its length, so its size is needed before
            // its content. The sum must mirror WriteText: an empty part counts nothing, any other
            // takes one tag byte plus the string with its length prefix. Key "ab" and value "c"
            // give (1 + 3) + (1 + 2) = 7.
            int size = 0;
            if (!string.IsNullOrEmpty(pair.Key)) size += 1 + CodedOutputStream.ComputeStringSize(pair.Key);
            if (!string.IsNullOrEmpty(pair.Value)) size += 1 + CodedOutputStream.ComputeStringSize(pair.Value);
            output.WriteLength(size);
            WriteText(output, 1, pair.Key);
            WriteText(output, 2, pair.Value);
        }
    }

    public void Decode(CodedInputStream input)
    {
        // Fields absent from the input must read as defaults, and leftover attributes would
        // collide with incoming keys.
        Reset();
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 1 << 3: TestFlag = input.ReadInt32(); break;
                case 2 << 3: Sid = input.ReadInt64(); break;
                case 3 << 3: GameCd = input.ReadInt32(); break;
                case (4 << 3) | 2: UserId = input.ReadString(); break;
                case 5 << 3: CreatedAt = input.ReadInt64(); break;
                case (6 << 3) | 2: SessionId = input.ReadString(); break;
                case TagAttrs: ReadAttribute(input); break;
                default:
                    if (!DecodeOwn(tag, input)) input.SkipLastField();
                    break;
            }
        }
    }

    public void Reset()
    {
        TestFlag = 0;
        Sid = 0;
        GameCd = 0;
        UserId = "";
        CreatedAt = 0;
        SessionId = "";
        JsonAttrs.Clear();
        ResetOwn();
    }

    /// <summary>Writes the message's own fields (numbers 7 and up) in ascending order.</summary>
    protected abstract void EncodeOwn(CodedOutputStream output);

    /// <summary>Reads one of the message's own fields; false when the tag is not one of them.</summary>
    protected abstract bool DecodeOwn(uint tag, CodedInputStream input);

    protected abstract void ResetOwn();

    /// <summary>
    /// Null is treated like empty text and writes nothing, so it comes back as "" after decoding.
    /// </summary>
    protected static void WriteText(CodedOutputStream output, int number, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        output.WriteTag(number, global::Google.Protobuf.WireFormat.WireType.LengthDelimited);
        output.WriteString(value);
    }

    protected static void WriteInt(CodedOutputStream output, int number, int value)
    {
        if (value == 0) return;
        output.WriteTag(number, global::Google.Protobuf.WireFormat.WireType.Varint);
        output.WriteInt32(value);
    }

    private void ReadAttribute(CodedInputStream input)
    {
        // Reading the entry's bytes through their own stream ends the loop at the entry's end
        // instead of running on into the message's next field.
        CodedInputStream inner = input.ReadBytes().CreateCodedInput();
        // A part missing from the entry stays empty, which matches Encode leaving out empty keys
        // and values.
        string key = "", value = "";
        uint tag;
        while ((tag = inner.ReadTag()) != 0)
        {
            if (tag == TagKey) key = inner.ReadString();
            else if (tag == TagValue) value = inner.ReadString();
            else inner.SkipLastField();
        }
        // The map refuses a second entry with the same key.
        JsonAttrs.Add(key, value);
    }
}
