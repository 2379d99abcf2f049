/*
 * Reports one step of a task to the BI stream: TraceUserFte fills the three text fields and
 * TraceBIEvent queues the message for later encoding.
 */
using QEL.Google.Protobuf;
using CodedInputStream = global::Google.Protobuf.CodedInputStream;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace cspb;

/// <summary>A step of a first-time-experience task.</summary>
public sealed class UserFte : ClientBIMessage, IClientEventBI
{
    public string EventId { get; set; } = "";

    public string TaskId { get; set; } = "";

    public string TaskType { get; set; } = "";

    /// <summary>
    /// EventId has the lowest number here although TraceUserFte takes it after the task's values;
    /// that method assigns by name, so the parameter order does not affect the wire.
    /// </summary>
    protected override void EncodeOwn(CodedOutputStream output)
    {
        WriteText(output, 7, EventId);
        WriteText(output, 8, TaskId);
        WriteText(output, 9, TaskType);
    }

    protected override bool DecodeOwn(uint tag, CodedInputStream input)
    {
        switch (tag)
        {
            case (7 << 3) | 2: EventId = input.ReadString(); return true;
            case (8 << 3) | 2: TaskId = input.ReadString(); return true;
            case (9 << 3) | 2: TaskType = input.ReadString(); return true;
            default: return false;
        }
    }

    protected override void ResetOwn()
    {
        EventId = "";
        TaskId = "";
        TaskType = "";
    }
}
