namespace QEL.Kinesis;

/// <summary>The answer for one record: a sequence number when stored, an error code when refused.</summary>
public sealed record PutRecordsResultEntry(string? SequenceNumber, string? ShardId, string? ErrorCode, string? ErrorMessage);
