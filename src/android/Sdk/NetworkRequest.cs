using System.Collections.Generic;

namespace Android.Sdk;

/// <summary>One request for the network manager: address, method name ("Get", "Post", ...), header texts and the body's bytes (none for no body).</summary>
public sealed record NetworkRequest(string Url, string Method, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[]? Body);
