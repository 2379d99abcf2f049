/*
 * Writes one cache file in the setup, then times two ways of turning it back into an Avatar. The
 * baseline decodes the layout by hand, so its reads must keep step with what WriteAvatarToFile
 * produces.
 */
using System;
using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Services.Bench;

/// <summary>Reading one avatar cache file: the cache's reused stream and buffer against a fresh read of the whole file.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AvatarCacheBench
{
    private string mPath = "";

    [Params(1024, 60 * 1024)]
    public int ImageBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mPath = Path.Combine(Path.GetTempPath(), "avatar-bench-" + Guid.NewGuid().ToString("N"));
        var image = new byte[ImageBytes];
        // The fixed seed gives the same image bytes on every run of a given size.
        new Random(7).NextBytes(image);
        AvatarIOManager.Instance.WriteAvatarToFile(new Avatar { code = 200, url = "https://files.example/g1/42/permanent/avatar?orvTimestamp=1", avatarId = "sys-3", data = image, CacheExpiryTimeSec = 1_900_000_000, Region = 0 }, mPath);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(mPath);

    [Benchmark(Baseline = true)]
    public Avatar ReadAllBytesAndBinaryReader()
    {
        using var reader = new BinaryReader(new MemoryStream(File.ReadAllBytes(mPath)), Encoding.UTF8);
        // Initialisers run in written order, so these four reads consume the file in sequence;
        // swapping them would misread every later field.
        var avatar = new Avatar { code = reader.ReadInt32(), url = Text(reader), avatarId = Text(reader), avatarFrameId = Text(reader) };
        int count = reader.ReadInt32();
        // A negative count means no image and gives null, while zero gives an empty array.
        avatar.data = count < 0 ? null : reader.ReadBytes(count);
        avatar.CacheExpiryTimeSec = reader.ReadInt64();
        avatar.Region = reader.ReadInt32();
        return avatar;
    }

    [Benchmark]
    public Avatar? AvatarCacheRead() => AvatarIOManager.Instance.ReadAvatarFromFile(mPath);

    /// <summary>
    /// Reads a 32-bit byte count and then that many UTF-8 bytes. A zero or negative count consumes
    /// nothing further and gives an empty string.
    /// </summary>
    private static string Text(BinaryReader reader)
    {
        int count = reader.ReadInt32();
        return count <= 0 ? "" : Encoding.UTF8.GetString(reader.ReadBytes(count));
    }
}
