using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The one collectible context every hot-update module lives in. A module's reference to another loaded module
/// resolves here; everything else (the engine, the client libraries, the base library) comes from the default context.
/// </summary>
internal sealed class HotCodeLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> mByName = new(StringComparer.OrdinalIgnoreCase);

    public HotCodeLoadContext() : base("HotCode", isCollectible: true)
    {
    }

    public void Add(Assembly module)
    {
        string? name = module.GetName().Name;
        if (name != null)
        {
            lock (mByName)
                mByName[name] = module;
        }
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name == null)
            return null;
        lock (mByName)
            return mByName.TryGetValue(assemblyName.Name, out Assembly? module) ? module : null;
    }
}
