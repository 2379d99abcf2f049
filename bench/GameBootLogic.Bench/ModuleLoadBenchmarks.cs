/*
 * Times loading one assembly by path into a collectible context against HotCodeRuntime.LoadModule
 * on its bytes. Setup reads the module and symbols into memory, so those file reads stay out of
 * the second figure.
 */
using System.IO;
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using Engine;

namespace GameBootLogic.Bench;

/// <summary>Loading a code module (the SDK, about 0.3 MB) from bytes with its symbols, against loading it from its file.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ModuleLoadBenchmarks
{
    private string mPath = "";
    private byte[] mModule = [];
    private byte[] mSymbols = [];

    [GlobalSetup]
    public void Setup()
    {
        mPath = typeof(ORV.V3SDKManager).Assembly.Location;
        mModule = File.ReadAllBytes(mPath);
        string pdb = Path.ChangeExtension(mPath, ".pdb");
        // An empty array marks a missing symbol file and is passed to LoadModule as null.
        mSymbols = File.Exists(pdb) ? File.ReadAllBytes(pdb) : [];
    }

    [Benchmark(Baseline = true)]
    public string LoadFromAssemblyPath()
    {
        var context = new AssemblyLoadContext("bench", isCollectible: true);
        // Only the name leaves the method; a returned Assembly would keep the collectible context
        // alive after Unload.
        string name = context.LoadFromAssemblyPath(mPath).FullName!;
        context.Unload();
        return name;
    }

    [Benchmark]
    public string HotCodeLoadModule()
    {
        string name = HotCodeRuntime.LoadModule(mModule, mSymbols.Length > 0 ? mSymbols : null).FullName!;
        HotCodeRuntime.Reset();
        return name;
    }
}
