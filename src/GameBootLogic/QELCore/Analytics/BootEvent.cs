using System.Collections.Generic;

namespace QEL;

/// <summary>One recorded analytics call: its kind ("log", "fte", "adjust", "loading-start", "loading-stop"), name and attributes.</summary>
public sealed record BootEvent(string Kind, string Name, IReadOnlyDictionary<string, string> Attributes);
