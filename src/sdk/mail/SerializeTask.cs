namespace ORV;

/// <summary>
/// One queued cache write: the file and a snapshot of the value to write, and the file it replaces elsewhere (a record
/// of the older layout), deleted once the new one is on the disk.
/// </summary>
internal readonly record struct SerializeTask(string filePath, object data, string? replaces = null);
