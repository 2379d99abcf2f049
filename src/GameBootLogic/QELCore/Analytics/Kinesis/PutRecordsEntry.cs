namespace QEL.Kinesis;

/// <summary>One record of a put-records request.</summary>
public sealed record PutRecordsEntry(string PartitionKey, byte[] Data);
