/*
 * Adds three text fields, numbered 7 to 9, to the common ones of ClientBIMessage, whose Encode,
 * Decode and Reset call the overrides here. A field's number must be the same in EncodeOwn and
 * DecodeOwn, or written data is not read back into it.
 */
using QEL.Google.Protobuf;
using CodedInputStream = global::Google.Protobuf.CodedInputStream;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace cspb;

/// <summary>A named application event.</summary>
public sealed class ClientApplicationLog : ClientBIMessage, IClientEventBI
{
    public string EventId { get; set; } = "";

    public string AppVersion { get; set; } = "";

    public string EventName { get; set; } = "";

    protected override void EncodeOwn(CodedOutputStream output)
    {
        WriteText(output, 7, EventId);
        WriteText(output, 8, AppVersion);
        WriteText(output, 9, EventName);
    }

    protected override bool DecodeOwn(uint tag, CodedInputStream input)
    {
        switch (tag)
        {
            // The tag is the field number times 8 plus wire type 2, length-delimited, so field 7
            // arrives as 58.
            case (7 << 3) | 2: EventId = input.ReadString(); return true;
            case (8 << 3) | 2: AppVersion = input.ReadString(); return true;
            case (9 << 3) | 2: EventName = input.ReadString(); return true;
            default: return false;
        }
    }

    protected override void ResetOwn()
    {
        EventId = "";
        AppVersion = "";
        EventName = "";
    }
}
