using System;
using System.Collections.Generic;

namespace DevServer;

/// <summary>One request as the server saw it, for tests to inspect.</summary>
public sealed record RequestRecord(
    DateTime ReceivedUtc,
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    int StatusCode);
