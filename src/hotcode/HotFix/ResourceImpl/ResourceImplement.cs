using System;
using System.Threading.Tasks;

namespace QELCore.Script.HotFix;

/// <summary>The byte loader of the hot-update modules: (content path, synchronous) to the asset's bytes.</summary>
public static class ResourceImplement
{
    public static Func<string, bool, Task<byte[]>>? LoadTextBytes;
}
