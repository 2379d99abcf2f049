namespace DevServer.Qa;

/// <summary>One report the QA reporter posted: an asset path with the app version, or a text key.</summary>
public sealed record QaReport(string Kind, string Value, string? AppVersion);
