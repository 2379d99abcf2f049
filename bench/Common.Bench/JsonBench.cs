/*
 * Compares parsing and writing one generated document with several JSON libraries. Setup prepares
 * the text, its UTF-8 bytes and the parsed trees, so the write benchmarks do not pay for parsing.
 * The parse methods do unequal work: some build a full tree, while the reader scan only counts
 * tokens.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Newtonsoft.Json.Linq;
using QEL;

namespace Common.Bench;

[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
public class JsonBench
{
    private string mText = "";
    private byte[] mUtf8 = System.Array.Empty<byte>();
    private object? mTree;
    private JObject? mJObject;

    [Params(1024, 1024 * 1024)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        mText = JsonDocuments.Make(Size);
        mUtf8 = Encoding.UTF8.GetBytes(mText);
        mTree = TMiniJSON.Deserialize(mText);
        mJObject = JObject.Parse(mText);
    }

    [Benchmark(Baseline = true)]
    public object? Parse_TMiniJSON() => TMiniJSON.Deserialize(mText);

    [Benchmark]
    public int Parse_Utf8JsonReaderScan()
    {
        // Reads the bytes encoded in Setup and builds no values; {"a":1} would count as 4 tokens:
        // start, name, number, end.
        var reader = new Utf8JsonReader(mUtf8);
        int tokens = 0;
        while (reader.Read())
            tokens++;
        return tokens;
    }

    [Benchmark]
    public int Parse_JsonDocument()
    {
        using JsonDocument doc = JsonDocument.Parse(mText);
        return doc.RootElement.GetArrayLength_Safe();
    }

    [Benchmark]
    public object Parse_JObject() => JObject.Parse(mText);

    [Benchmark]
    public string Write_TMiniJSON() => TMiniJSON.Serialize(mTree);

    [Benchmark]
    public string Write_SystemTextJson() => JsonSerializer.Serialize(mTree);

    [Benchmark]
    public string Write_JObject() => mJObject!.ToString(Newtonsoft.Json.Formatting.None);
}

internal static class JsonElementExtensions
{
    /// <summary>
    /// Returns no length: 1 for an object, 0 for other kinds. The generated documents have an
    /// object root, so the benchmark gets 1.
    /// </summary>
    public static int GetArrayLength_Safe(this JsonElement e) => e.ValueKind == JsonValueKind.Object ? 1 : 0;
}
