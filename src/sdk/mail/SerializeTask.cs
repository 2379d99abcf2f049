namespace ORV;

/// <summary>One queued cache write: the file and a snapshot of the value to write.</summary>
internal readonly record struct SerializeTask(string filePath, object data);
