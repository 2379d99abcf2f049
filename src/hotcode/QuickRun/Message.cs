namespace HotCode.QuickRun;

/// <summary>A received packet waiting for the message loop: the id of the agent that received it and the whole packet.</summary>
public sealed record Message(string id, byte[] data);
