using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Microsoft.Win32.SafeHandles;
using QEL;

namespace Resources.Bench;

/// <summary>
/// Whole-table text loads of 1 to 64 MB from a packaged bundle (the handle is warm, so this is the
/// stream-to-array copy the facade adds) against File.ReadAllBytes and RandomAccess.Read of the same bytes
/// as a loose file. The allocated bytes per operation show the copies: one array of the table's size is one copy.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TextLoadBenchmarks
{
    private BenchContent mContent = null!;
    private string mLoose = "";

    [Params(1, 16, 64)]
    public int Megabytes;

    [GlobalSetup]
    public void Setup()
    {
        mContent = new BenchContent(1, Megabytes << 20);
        mLoose = Path.Combine(mContent.Folder, "table.bytes");
        File.WriteAllBytes(mLoose, mContent.Payloads[0]);
        // Keep the asset loaded, as a table read more than once is.
        QEL.ResourceManagement.AssetManager.LoadAsset<Engine.TextAsset>(mContent.Paths[0], null, false, false);
    }

    [GlobalCleanup]
    public void Cleanup() => mContent.Dispose();

    [Benchmark]
    public int FacadeLoadTextBytes() => ResourceMgr.LoadTextBytes(mContent.Paths[0]).Length;

    [Benchmark(Baseline = true)]
    public int FileReadAllBytes() => File.ReadAllBytes(mLoose).Length;

    [Benchmark]
    public int RandomAccessRead()
    {
        using SafeFileHandle file = File.OpenHandle(mLoose);
        var bytes = new byte[RandomAccess.GetLength(file)];
        int done = 0;
        while (done < bytes.Length) done += RandomAccess.Read(file, bytes.AsSpan(done), done);
        return done;
    }
}
