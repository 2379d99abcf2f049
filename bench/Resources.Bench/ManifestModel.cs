/*
 * Generates a repeatable manifest model and writes it in two forms, so the parse benchmarks
 * compare readers on the same content. Build makes the model from a seed, ToBytes uses the
 * library's serialiser, and ToJson copies the model into the plain JSON types below before
 * serialising it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>A large synthetic manifest (20,000 bundles, 200,000 asset paths) in our format and as JSON.</summary>
public static class ManifestModel
{
    public static BundleDatas Build(int bundles = 20_000, int assetsPerBundle = 10, int seed = 1)
    {
        // The seed drives the hash, checksum and size, drawn in that order for each bundle. Names,
        // groups and dependencies come from the index alone, so two seeds give the same bundles
        // with different contents.
        var random = new Random(seed);
        var datas = new BundleDatas();
        for (int b = 0; b < bundles; b++)
        {
            string name = $"assets.game.area{b % 50}.bundle{b}.ab";
            var hash = new byte[16];
            random.NextBytes(hash);
            // The bundles form a chain in which each one after the first depends on its
            // predecessor: bundle 50, in area 0, names bundle 49 in area 49. The dependency string
            // must follow the same pattern as name, or it would point at no entry. Every seventh
            // bundle is also in "ui", so bundle 21 gets "ui;level1" and bundle 22 gets "level2".
            datas.Datas[name] = new BundleData
            {
                bundleName = name,
                bundleHash = Convert.ToHexString(hash).ToLowerInvariant(),
                bundleCrc = (uint)random.Next(),
                bundleSize = random.Next(1, 1 << 20),
                groups = b % 7 == 0 ? "ui;level" + (b % 20) : "level" + (b % 20),
                bundleDependencies = b == 0 ? Array.Empty<string>() : new[] { $"assets.game.area{(b - 1) % 50}.bundle{b - 1}.ab" },
            };
            for (int a = 0; a < assetsPerBundle; a++)
                datas.Names[$"Assets/Game/Area{b % 50}/Bundle{b}/Asset{a}.prefab"] = new BundleName { bundleName = name };
        }
        return datas;
    }

    public static byte[] ToBytes(BundleDatas datas)
    {
        using var buffer = new MemoryStream();
        BundleDatas.Serialize(buffer, datas);
        return buffer.ToArray();
    }

    public static byte[] ToJson(BundleDatas datas)
    {
        var model = new JsonManifest { Version = datas.Version };
        // Null groups and dependencies become empty values, since the JSON record declares both as
        // non-nullable.
        foreach (var d in datas.Datas.Values)
            model.Datas[d.bundleName] = new JsonBundle(d.bundleHash, d.bundleCrc, d.bundleInPack, d.isStreamedAssets, d.groups ?? "", d.bundleDependencies ?? Array.Empty<string>(), d.bundleSize);
        foreach (var n in datas.Names) model.Names[n.Key] = n.Value.bundleName;
        return JsonSerializer.SerializeToUtf8Bytes(model, ManifestJsonContext.Default.JsonManifest);
    }
}

public sealed class JsonManifest
{
    public int Version { get; set; }
    public Dictionary<string, JsonBundle> Datas { get; set; } = new();
    public Dictionary<string, string> Names { get; set; } = new();
}

public sealed record JsonBundle(string Hash, uint Crc, bool InPack, bool Streamed, string Groups, string[] Dependencies, long Size);

[JsonSerializable(typeof(JsonManifest))]
public sealed partial class ManifestJsonContext : JsonSerializerContext
{
}
