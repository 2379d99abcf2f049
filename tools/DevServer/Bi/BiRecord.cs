using System.Collections.Generic;

namespace DevServer.Bi;

/// <summary>One record the stream emulator stored: its stream, partition key, event name (from the key), bytes and decoded fields.</summary>
public sealed record BiRecord(string StreamName, string PartitionKey, string EventName, byte[] Data, IReadOnlyDictionary<string, object> Message, string SequenceNumber);
