using System;
using System.Threading.Tasks;

namespace QELCore.Script.HotFix;

/// <summary>
/// The byte loader of the hot-update modules: (content path, synchronous) to the asset's bytes; and the content
/// check: (content path) to null when the bundle holding it matches the manifest's hash, otherwise why not.
/// </summary>
public static class ResourceImplement
{
    public static Func<string, bool, Task<byte[]>>? LoadTextBytes;

    public static Func<string, string?>? CheckSource;
}
