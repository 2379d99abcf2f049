using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace QEL;

/// <summary>
/// Compiled readers of the entrance records: the boot parses them once on the main thread, where building the
/// reflection-based reader cost more than the parse itself on a first launch.
/// </summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(EntranceInfo))]
[JsonSerializable(typeof(EntranceSDKConfig))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class EntranceJsonContext : JsonSerializerContext;
