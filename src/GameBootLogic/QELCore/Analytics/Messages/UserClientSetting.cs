/*
 * Reports the change of a setting from BeforeValue to AfterValue as a BI message.
 * TraceUserClientSetting fills it and TraceBIEvent queues it, to be encoded when it is sent or
 * cached. The three overrides cover the same four fields, so a field added to one belongs in the
 * others too.
 */
using QEL.Google.Protobuf;
using CodedInputStream = global::Google.Protobuf.CodedInputStream;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace cspb;

/// <summary>A change of one client setting.</summary>
public sealed class UserClientSetting : ClientBIMessage, IClientEventBI
{
    public string EventId { get; set; } = "";

    public string Item { get; set; } = "";

    public string BeforeValue { get; set; } = "";

    public string AfterValue { get; set; } = "";

    protected override void EncodeOwn(CodedOutputStream output)
    {
        WriteText(output, 7, EventId);
        WriteText(output, 8, Item);
        WriteText(output, 9, BeforeValue);
        WriteText(output, 10, AfterValue);
    }

    protected override bool DecodeOwn(uint tag, CodedInputStream input)
    {
        // The four fields are text, so each case carries wire type 2: AfterValue is (10 << 3) | 2
        // = 82. Field 10 with another wire type falls to the default.
        switch (tag)
        {
            case (7 << 3) | 2: EventId = input.ReadString(); return true;
            case (8 << 3) | 2: Item = input.ReadString(); return true;
            case (9 << 3) | 2: BeforeValue = input.ReadString(); return true;
            case (10 << 3) | 2: AfterValue = input.ReadString(); return true;
            default: return false;
        }
    }

    protected override void ResetOwn()
    {
        EventId = "";
        Item = "";
        BeforeValue = "";
        AfterValue = "";
    }
}
