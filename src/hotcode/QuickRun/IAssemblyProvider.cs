using System.Collections.Generic;

namespace HotCode.QuickRun;

/// <summary>Where the quick-run service finds the build's module names and their bytes.</summary>
public interface IAssemblyProvider
{
    IReadOnlyList<string>? GetAllAssemblies();

    byte[]? GetAssemblyBytes(string name);
}
