/*
 * Times saving and loading one set of 999 records through BICacheFile and through a plain
 * length-prefixed file. Setup builds the records in memory and writes both files once, so a load
 * benchmark has its input even when it runs alone. The save benchmarks overwrite the same two
 * paths with the same records, and Cleanup deletes the folder that holds them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using QEL;

namespace GameBootLogic.Bench;

/// <summary>Saving and loading 999 cache records: the BI cache file against a raw FileStream and BinaryWriter of the same bytes.</summary>
[MemoryDiagnoser]
public class BiCacheBenchmarks
{
    private readonly List<(string, byte[])> mRecords = new();
    private string mFolder = "";
    private string mOurs = "";
    private string mRaw = "";

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same sizes and contents in each benchmark process, which keeps
        // runs comparable.
        var random = new System.Random(7);
        for (int i = 0; i < 999; i++)
        {
            // The upper bound of Next is exclusive, so a record holds 180 to 299 bytes.
            var bytes = new byte[180 + random.Next(120)];
            random.NextBytes(bytes);
            mRecords.Add(("pb_client_application_log", bytes));
        }
        mFolder = Path.Combine(Path.GetTempPath(), "bi-cache-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mFolder);
        mOurs = Path.Combine(mFolder, "bi_cache.bin");
        mRaw = Path.Combine(mFolder, "raw.bin");
        BICacheFile.Save(mOurs, mRecords);
        RawSave();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mFolder, true);

    [Benchmark]
    public void Ours_Save() => BICacheFile.Save(mOurs, mRecords);

    [Benchmark]
    public void Raw_Save() => RawSave();

    [Benchmark]
    public int Ours_Load() => BICacheFile.Load(mOurs).Count;

    [Benchmark]
    public int Raw_Load()
    {
        int count = 0;
        using var file = new FileStream(mRaw, FileMode.Open, FileAccess.Read);
        using var reader = new BinaryReader(file, Encoding.UTF8);
        // Fewer than 4 bytes cannot hold a length prefix, so the loop ends there instead of
        // letting ReadInt32 throw at the end of the file.
        while (file.Length - file.Position >= 4)
        {
            string name = Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadInt32()));
            byte[] message = reader.ReadBytes(reader.ReadInt32());
            if (name.Length > 0 && message.Length >= 0) count++;
        }
        return count;
    }

    private void RawSave()
    {
        using var file = new FileStream(mRaw, FileMode.Create, FileAccess.Write);
        using var writer = new BinaryWriter(file, Encoding.UTF8);
        foreach (var (name, bytes) in mRecords)
        {
            // The prefix counts UTF-8 bytes, not characters, because Raw_Load passes it to
            // ReadBytes.
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            writer.Write(nameBytes.Length);
            writer.Write(nameBytes);
            writer.Write(bytes.Length);
            writer.Write(bytes);
        }
    }
}
