/*
 * Carries the result and timings of one HTTP request as a Protocol Buffers message for the BI
 * stream. TraceClientHttpRequest fills the properties, then TraceBIEvent stamps the shared fields
 * and queues the object. Encoding happens later, when the queue is sent or cached, and can happen
 * more than once, so the properties must not change after queueing. EncodeOwn, DecodeOwn and
 * ResetOwn list the same fourteen fields and have to be changed together.
 */
using CodedInputStream = global::Google.Protobuf.CodedInputStream;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace cspb;

/// <summary>The facts and timings of one HTTP request; the times carry whatever unit the caller used.</summary>
public sealed class ClientHttpRequest : ClientBIMessage
{
    public string Version { get; set; } = "";

    public string Scheme { get; set; } = "";

    public string Host { get; set; } = "";

    public int Port { get; set; }

    public string Path { get; set; } = "";

    public string Method { get; set; } = "";

    public int Code { get; set; }

    public string ErrorMessage { get; set; } = "";

    public string RemoteAddress { get; set; } = "";

    public int TimeNameLookup { get; set; }

    public int TimeConnect { get; set; }

    public int TimeAppConnect { get; set; }

    public int TimeStartTransfer { get; set; }

    public int TimeTotal { get; set; }

    /// <summary>
    /// Field numbers start at 7 here and are the wire contract: records already encoded keep the
    /// old numbers, so a new field needs an unused one.
    /// </summary>
    protected override void EncodeOwn(CodedOutputStream output)
    {
        WriteText(output, 7, Version);
        WriteText(output, 8, Scheme);
        WriteText(output, 9, Host);
        WriteInt(output, 10, Port);
        WriteText(output, 11, Path);
        WriteText(output, 12, Method);
        WriteInt(output, 13, Code);
        WriteText(output, 14, ErrorMessage);
        WriteText(output, 15, RemoteAddress);
        WriteInt(output, 16, TimeNameLookup);
        WriteInt(output, 17, TimeConnect);
        WriteInt(output, 18, TimeAppConnect);
        WriteInt(output, 19, TimeStartTransfer);
        WriteInt(output, 20, TimeTotal);
    }

    protected override bool DecodeOwn(uint tag, CodedInputStream input)
    {
        // A tag is the field number shifted left by three, plus the wire type: 2 for
        // length-prefixed text, 0 for a varint. Version gives 7 * 8 + 2 = 58 and Port gives 10 * 8
        // + 0 = 80.
        switch (tag)
        {
            case (7 << 3) | 2: Version = input.ReadString(); return true;
            case (8 << 3) | 2: Scheme = input.ReadString(); return true;
            case (9 << 3) | 2: Host = input.ReadString(); return true;
            case 10 << 3: Port = input.ReadInt32(); return true;
            case (11 << 3) | 2: Path = input.ReadString(); return true;
            case (12 << 3) | 2: Method = input.ReadString(); return true;
            case 13 << 3: Code = input.ReadInt32(); return true;
            case (14 << 3) | 2: ErrorMessage = input.ReadString(); return true;
            case (15 << 3) | 2: RemoteAddress = input.ReadString(); return true;
            case 16 << 3: TimeNameLookup = input.ReadInt32(); return true;
            case 17 << 3: TimeConnect = input.ReadInt32(); return true;
            case 18 << 3: TimeAppConnect = input.ReadInt32(); return true;
            case 19 << 3: TimeStartTransfer = input.ReadInt32(); return true;
            case 20 << 3: TimeTotal = input.ReadInt32(); return true;
            // The value behind an unknown tag is still unread here; false leaves it to the caller.
            default: return false;
        }
    }

    protected override void ResetOwn()
    {
        Version = "";
        Scheme = "";
        Host = "";
        Port = 0;
        Path = "";
        Method = "";
        Code = 0;
        ErrorMessage = "";
        RemoteAddress = "";
        TimeNameLookup = 0;
        TimeConnect = 0;
        TimeAppConnect = 0;
        TimeStartTransfer = 0;
        TimeTotal = 0;
    }
}
