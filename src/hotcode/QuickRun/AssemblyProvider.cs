using System.Collections.Generic;
using System.Linq;
using HotCode.QuickRun;
using QEL;
using QELCore.Script.HotFix;

namespace HotFix;

/// <summary>The build's hot-update modules for the quick-run service, read from the packaged content.</summary>
public sealed class AssemblyProvider : IAssemblyProvider
{
    public IReadOnlyList<string>? GetAllAssemblies() => HotFixMgr.HotupdateDllNames.ToArray();

    /// <summary>The packaged bytes of a configured module; names outside the module list get nothing.</summary>
    public byte[]? GetAssemblyBytes(string name)
    {
        if (!HotFixMgr.HotupdateDllNames.Contains(name)) return null;
        var loader = ResourceImplement.LoadTextBytes;
        if (loader == null) return null;
        var task = loader((HotUpdateConfig.Instance ?? HotFixMgr.DefaultConfig ?? new HotUpdateConfig()).BundlePath + name + ".dll.bytes", true);
        // A synchronous load has finished by now; anything else is not waited for on the main thread.
        if (!task.IsCompletedSuccessfully) return null;
#pragma warning disable RS0030 // the task has finished
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
