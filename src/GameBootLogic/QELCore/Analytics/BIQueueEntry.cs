using QEL.Google.Protobuf;

namespace QEL;

/// <summary>A queued BI message: its event name and either the message (from a trace) or its encoded bytes.</summary>
public sealed record BIQueueEntry(string EventName, IClientBI? Message, byte[]? Bytes);
