/*
 * Checks the binary patch format end to end: BsDiffMake.Make writes a patch from an old and a new
 * file, BsDiff applies it, and PatchPrefix judges whether the bytes held so far can begin one.
 * Write and Apply carry the round trips through temporary files. Header and Rec build malformed
 * patches byte by byte, while ReadRecords and ToBigEndian walk a made patch by the same layout: a
 * 33-byte header, then 9-byte records, with the data of a carried block right after its record.
 * The failure tests hold BsDiff to one rule: a refused patch changes no target and leaves no work
 * file.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using QEL.ResourceManagement.BundleDiff;
using QEL.ResourceManagement.BundleDiff.Editor;
using Resources.Tests.Support;

namespace Resources.Tests.BundleDiff;

public class PatchTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each has its own folder and names such as
    /// "old" or "p" need to differ only within one case.
    /// </summary>
    private readonly TempDir mDir = new();

    public void Dispose() => mDir.Dispose();

    [Fact]
    public void ChecksumExamples()
    {
        byte[] abc = [97, 98, 99];
        // The sum packs two halves: 50594179 is 772 * 65536 + 387. The numbers fit each byte
        // counting as its value plus 31: 128 + 129 + 130 = 387 and 3 * 128 + 2 * 129 + 130 = 772.
        uint sum = BundleDiffUtil.CalAdler32CheckSum(abc, 0, 3);
        Assert.Equal(50594179u, sum);
        // Rolling drops 97 and takes in 100 without rereading the window: the low half becomes 387
        // - 97 + 100 = 390, the high half 772 - 3 * 128 + 390 = 778, and 778 * 65536 + 390 is
        // 50987398.
        Assert.Equal(50987398u, BundleDiffUtil.Adler32Roll(97, 100, sum, 3));
        Assert.Equal(BundleDiffUtil.CalAdler32CheckSum([98, 99, 100], 0, 3), BundleDiffUtil.Adler32Roll(97, 100, sum, 3));

        var buffer = new byte[8];
        // Zeros and random bytes hash alike at 31 bytes, so at that length equal hashes say
        // nothing about equal content. At 64 bytes the content counts.
        Assert.Equal(BundleDiffUtil.ComputeStrongHash(new byte[31], buffer, 0, 31), BundleDiffUtil.ComputeStrongHash(ContentWorld.RandomBytes(31, 1), buffer, 0, 31));
        var data = ContentWorld.RandomBytes(64, 2);
        Assert.NotEqual(BundleDiffUtil.ComputeStrongHash(data, buffer, 0, 64), BundleDiffUtil.ComputeStrongHash(new byte[64], buffer, 0, 64));
    }

    [Fact]
    public void StrongHashReadsAroundTheRing()
    {
        var linear = ContentWorld.RandomBytes(2048, 3);
        var ring = new byte[2048];
        // The window starts at ring index 1000 and wraps past the end.
        for (int i = 0; i < 2048; i++) ring[(1000 + i) % 2048] = linear[i];
        var buffer = new byte[8];
        // The hash has to read indexes 1000 to 2047 and then 0 to 999, giving what the same bytes
        // give in a straight line.
        Assert.Equal(BundleDiffUtil.ComputeStrongHash(linear, buffer, 0, 2048), BundleDiffUtil.ComputeStrongHash(ring, buffer, 1000, 2048));
        // The overload without a window must agree, or a block hashed whole would not match the
        // same bytes met in a ring.
        Assert.Equal(BundleDiffUtil.ComputeStrongHash(linear), BundleDiffUtil.ComputeStrongHash(linear, buffer, 0, 2048));
    }

    [Fact]
    public void IdenticalFilesGiveTheFortyTwoBytePatch()
    {
        var data = ContentWorld.RandomBytes(5000, 4);
        string old = Write("old", data), fresh = Write("new", data), patch = mDir.File("p");
        Assert.True(BsDiffMake.Make(old, fresh, patch));
        var bytes = File.ReadAllBytes(patch);
        // Little-endian header: 0x1388 is the new length 5000 in eight bytes, 0x0800 the block
        // size 2048, then a count of one record.
        var expected = new List<byte> { 1, 0x88, 0x13, 0, 0, 0, 0, 0, 0, 0, 0x08, 0, 0, 1, 0, 0, 0 };
        expected.AddRange(MD5.HashData(data));
        // One copy record: flag 0, old start 0, size 5000. The blocks of 2048, 2048 and 904 bytes
        // follow one another in the old file and are joined, hence 33 + 9 = 42 bytes.
        expected.AddRange(new byte[] { 0, 0, 0, 0, 0, 0x88, 0x13, 0, 0 });
        Assert.Equal(expected.ToArray(), bytes);
        Assert.True(Apply(old, patch, mDir.File("out")));
        Assert.Equal(data, File.ReadAllBytes(mDir.File("out")));
    }

    [Fact]
    public void InsertionGivesCopyCarryCopy()
    {
        var old = ContentWorld.RandomBytes(9000, 5);
        var fresh = old.Take(3000).Concat(ContentWorld.RandomBytes(10, 6)).Concat(old.Skip(3000)).ToArray();
        string patch = mDir.File("p");
        Assert.True(BsDiffMake.Make(Write("old", old), Write("new", fresh), patch));
        var records = ReadRecords(File.ReadAllBytes(patch));
        // The new file is cut at multiples of 2048 and its blocks are found at any offset of the
        // old one. The ten bytes go in at 3000, so the block from 2048 to 4095 has no match and is
        // carried. From new offset 4096 on, the data lies ten bytes earlier in the old file, at
        // 4086, and runs on for 9010 - 4096 = 4914 bytes. A copy's start counts in the old file, a
        // carried record's in the new one.
        Assert.Equal(new[] { (false, 0, 2048), (true, 2048, 2048), (false, 4086, 4914) }, records);
        Assert.True(Apply(mDir.File("old"), patch, mDir.File("out")));
        Assert.Equal(fresh, File.ReadAllBytes(mDir.File("out")));
    }

    [Fact]
    public void NothingSharedGivesOneCarriedRecordAndEqualBlocksMatchOnce()
    {
        var fresh = ContentWorld.RandomBytes(6000, 7);
        string patch = mDir.File("p");
        Assert.True(BsDiffMake.Make(Write("old", ContentWorld.RandomBytes(6000, 8)), Write("new", fresh), patch));
        // Neighbouring carried blocks are joined too: 2048 + 2048 + 1904 = 6000.
        Assert.Equal(new[] { (true, 0, 6000) }, ReadRecords(File.ReadAllBytes(patch)));

        // Two equal blocks in the new file, the old file holds them once: the second is carried.
        var block = ContentWorld.RandomBytes(2048, 9);
        var twice = block.Concat(block).ToArray();
        // This reuses the path of the patch made above, so Make has to replace that file;
        // ReadRecords fails on leftover bytes.
        Assert.True(BsDiffMake.Make(Write("old2", block), Write("new2", twice), patch));
        Assert.Equal(new[] { (false, 0, 2048), (true, 2048, 2048) }, ReadRecords(File.ReadAllBytes(patch)));
    }

    public static IEnumerable<object[]> Pairs()
    {
        // (old length, new length, edits, seed)
        yield return [1, 1, 1, 10];
        // One byte either side of the 2048-byte block: the old file is shorter than a block, the
        // new one is a block and one byte.
        yield return [2047, 2049, 2, 11];
        yield return [100_000, 100_000, 0, 12];
        yield return [100_000, 120_000, 5, 13];
        yield return [300_000, 250_000, 40, 14];
        // An empty old file offers nothing to copy, so all 5000 bytes have to be carried.
        yield return [0, 5000, 0, 15];
        // Several write chunks, with runs of old blocks that cross chunk ends.
        yield return [3_500_000, 3_300_000, 30, 16];
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void MakeThenApplyRoundTrips(int oldLength, int newLength, int edits, int seed)
    {
        var rng = new System.Random(seed);
        var old = ContentWorld.RandomBytes(oldLength, seed);
        var fresh = new byte[newLength];
        // The new file is the old one rotated by seed, so its data can be copied, but from shifted
        // offsets. A longer new file wraps round: with 100,000 old bytes, the last 20,000 of
        // 120,000 repeat the first. An empty old file would make the modulo divide by zero, so
        // random bytes stand in.
        for (int i = 0; i < newLength; i++) fresh[i] = oldLength == 0 ? (byte)rng.Next(256) : old[(i + seed) % oldLength];
        for (int e = 0; e < edits; e++)
        {
            int at = rng.Next(newLength);
            // The upper bound of Next is exclusive, so an edit overwrites 1 to 499 bytes, fewer at
            // the end of the file. Edits may overlap.
            int len = Math.Min(newLength - at, rng.Next(1, 500));
            rng.NextBytes(fresh.AsSpan(at, len));
        }
        string patch = mDir.File("p" + seed);
        Assert.True(BsDiffMake.Make(Write("o" + seed, old), Write("n" + seed, fresh), patch));
        string output = mDir.File("out" + seed);
        Assert.True(Apply(mDir.File("o" + seed), patch, output));
        Assert.Equal(fresh, File.ReadAllBytes(output));
        Assert.False(File.Exists(output + BsDiff.WorkFileSuffix));
    }

    [Fact]
    public void PatchReadFromAFile_OverSeveralChunks_IsVerifiedToTheLastByte()
    {
        var old = ContentWorld.RandomBytes(2_600_000, 30);
        // Old blocks out of order, then carried bytes at the very end.
        var fresh = old.Skip(1_300_000).Concat(old.Take(1_300_000)).Concat(ContentWorld.RandomBytes(3000, 31)).ToArray();
        string patch = mDir.File("fp");
        Assert.True(BsDiffMake.Make(Write("fo", old), Write("fn", fresh), patch));
        string output = mDir.File("fout");
        // The patch is read from a file stream here, not from memory as in Apply, so reading in
        // pieces is exercised on both inputs.
        Assert.True(BsDiff.PatchFile(File.OpenRead(mDir.File("fo")), File.OpenRead(patch), output));
        Assert.Equal(fresh, File.ReadAllBytes(output));

        byte[] bad = File.ReadAllBytes(patch);
        // The last byte belongs to the carried data, so header and records stay well formed and
        // only the digest of the output can tell the change.
        bad[^1] ^= 1;
        string badOutput = mDir.File("fbad");
        Assert.False(BsDiff.PatchFile(File.OpenRead(mDir.File("fo")), new MemoryStream(bad), badOutput));
        Assert.False(File.Exists(badOutput));
        Assert.False(File.Exists(badOutput + BsDiff.WorkFileSuffix));
    }

    [Fact]
    public void BigEndianTwinAppliesTheSame()
    {
        var old = ContentWorld.RandomBytes(5000, 20);
        var fresh = old.Take(2500).Concat(ContentWorld.RandomBytes(100, 21)).ToArray();
        string patch = mDir.File("p");
        Assert.True(BsDiffMake.Make(Write("old", old), Write("new", fresh), patch));
        var little = File.ReadAllBytes(patch);
        // Carried bytes and digest are the same in both orders, so the output has to be the same
        // file.
        var big = ToBigEndian(little);
        File.WriteAllBytes(mDir.File("pbig"), big);
        Assert.True(Apply(mDir.File("old"), mDir.File("pbig"), mDir.File("out")));
        Assert.Equal(fresh, File.ReadAllBytes(mDir.File("out")));
    }

    [Fact]
    public void EmptyRecordListMakesAnEmptyFileOnlyWithTheEmptyDigest()
    {
        // Built by hand because Make refuses an empty new file. With no records the new length 0
        // is already met, and the digest of no bytes agrees.
        var patch = Header(0, 2048, 0, MD5.HashData(Array.Empty<byte>()));
        File.WriteAllBytes(mDir.File("p"), patch);
        Write("old", new byte[10]);
        Assert.True(Apply(mDir.File("old"), mDir.File("p"), mDir.File("out")));
        Assert.Empty(File.ReadAllBytes(mDir.File("out")));
    }

    public static IEnumerable<object[]> HostilePatches()
    {
        var old = new byte[100];
        var digest = MD5.HashData(old);
        // A patch that would apply to the 100 zero bytes BadPatchesWriteNothing writes as its old
        // file. The cases depart from it in one respect at a time, so a refusal points at that
        // respect.
        var good = Header(100, 2048, 1, digest).Concat(Rec(0, 0, 100)).ToArray();
        // 20 bytes end inside the digest, which fills 17 to 32; the 38 of the next case end inside
        // the first record, which fills 33 to 41.
        yield return ["truncated header", good[..20]];
        yield return ["truncated record", good[..38]];
        yield return ["carried block cut short", Header(100, 2048, 1, digest).Concat(Rec(1, 0, 100)).Concat(new byte[50]).ToArray()];
        yield return ["negative size", Header(100, 2048, 1, digest).Concat(Rec(0, 0, -5)).ToArray()];
        yield return ["negative start", Header(100, 2048, 1, digest).Concat(Rec(0, -1, 10)).ToArray()];
        // The start is within the old file but 50 + 100 = 150 is past its 100 bytes, so start and
        // size have to be checked together.
        yield return ["copy past old end", Header(100, 2048, 1, digest).Concat(Rec(0, 50, 100)).ToArray()];
        yield return ["past the new length", Header(50, 2048, 1, digest).Concat(Rec(0, 0, 100)).ToArray()];
        // The low 32 bits of 1L << 32 are zero, so the length must be compared in 64 bits: 100
        // bytes written against 4294967296 declared.
        yield return ["short of the new length", Header(1L << 32, 2048, 1, digest).Concat(Rec(0, 0, 100)).ToArray()];
        // The record and digest are valid, so the refusal has to rest on the block size alone.
        yield return ["huge block size", Header(100, int.MaxValue, 1, digest).Concat(Rec(0, 0, 100)).ToArray()];
        yield return ["negative count", Header(100, 2048, -1, digest).ToArray()];
        yield return ["wrong digest", Header(100, 2048, 1, new byte[16]).Concat(Rec(0, 0, 100)).ToArray()];
        yield return ["wrong carried byte", Header(3, 2048, 1, MD5.HashData(new byte[] { 1, 2, 3 })).Concat(Rec(1, 0, 3)).Concat(new byte[] { 1, 2, 4 }).ToArray()];
    }

    [Theory]
    [MemberData(nameof(HostilePatches))]
    public void BadPatchesWriteNothing(string what, byte[] patch)
    {
        Write("old", new byte[100]);
        File.WriteAllBytes(mDir.File("p"), patch);
        string output = mDir.File("out");
        // PatchFile takes over both streams and has to close them on failure too; the wrappers
        // record that it did.
        var oldStream = new TrackingStream(File.OpenRead(mDir.File("old")));
        var patchStream = new TrackingStream(File.OpenRead(mDir.File("p")));
        Assert.False(BsDiff.PatchFile(oldStream, patchStream, output), what);
        Assert.False(File.Exists(output), what);
        Assert.False(File.Exists(output + BsDiff.WorkFileSuffix), what);
        Assert.True(oldStream.Closed && patchStream.Closed, what);
    }

    [Fact]
    public void EveryStartOfAMadePatchCanBeIt_AndNothingPastItsLastRecord()
    {
        var old = ContentWorld.RandomBytes(9000, 5);
        var fresh = old.Take(3000).Concat(ContentWorld.RandomBytes(10, 6)).Concat(old.Skip(3000)).ToArray();
        string patch = mDir.File("p");
        Assert.True(BsDiffMake.Make(Write("old", old), Write("new", fresh), patch));
        byte[] little = File.ReadAllBytes(patch);
        foreach (byte[] made in new[] { little, ToBigEndian(little) })
        {
            // No bytes held and the whole patch both count as possible, and the cuts between them
            // fall inside header fields, records and carried data. A listed length of 0 means the
            // length is unknown.
            for (int held = 0; held <= made.Length; held++)
            {
                Assert.True(PatchPrefix.IsPossible(new MemoryStream(made, 0, held), made.Length), held + " bytes held");
                Assert.True(PatchPrefix.IsPossible(new MemoryStream(made, 0, held), 0), held + " bytes held, length not listed");
            }
            // One byte past the last record is refused even if the listed length allows for it,
            // since the record count already fixes where the patch ends.
            byte[] longer = [.. made, 0];
            Assert.False(PatchPrefix.IsPossible(new MemoryStream(longer), made.Length));
            Assert.False(PatchPrefix.IsPossible(new MemoryStream(longer), longer.Length));
            Assert.False(PatchPrefix.IsPossible(new MemoryStream(longer), 0));
        }
    }

    /// <summary>
    /// Cuts at 9, 13 and 17 bytes end right after the new length, block size and count, so a bad
    /// field must be told as soon as it is complete. 100 records need at least 33 + 100 * 9 = 933
    /// bytes, over the listed 500. A carried block of 100 ends at 33 + 9 + 100 = 142, over the
    /// listed 100, though only ten of its bytes are held. A patch held whole must also add up: 100
    /// of 200 new bytes, or 42 of 43 listed bytes, is refused.
    /// </summary>
    public static TheoryData<string, byte[], long> ImpossibleStarts()
    {
        byte[] digest = new byte[16];
        return new TheoryData<string, byte[], long>
        {
            { "negative new length", Header(-1, 2048, 1, digest)[..9], 500 },
            { "block size 0", Header(100, 0, 1, digest)[..13], 500 },
            { "negative count", Header(100, 2048, -1, digest)[..17], 500 },
            { "more records than the listed length holds", Header(100, 2048, 100, digest), 500 },
            { "carried block past the listed length", [.. Header(100, 2048, 1, digest), .. Rec(1, 0, 100), .. new byte[10]], 100 },
            { "records past the new length", [.. Header(50, 2048, 2, digest), .. Rec(0, 0, 100)], 500 },
            { "negative block length", [.. Header(100, 2048, 2, digest), .. Rec(0, 0, -1)], 500 },
            { "negative block start", [.. Header(100, 2048, 2, digest), .. Rec(0, -1, 10)], 500 },
            { "whole, short of its new length", [.. Header(200, 2048, 1, digest), .. Rec(0, 0, 100)], 42 },
            { "whole, shorter than listed", [.. Header(100, 2048, 1, digest), .. Rec(0, 0, 100)], 43 },
            { "listed shorter than a header", [1], 32 },
        };
    }

    [Theory]
    [MemberData(nameof(ImpossibleStarts))]
    public void BytesThatCannotStartThePatchAreTold(string what, byte[] held, long listed)
    {
        Assert.False(PatchPrefix.IsPossible(new MemoryStream(held), listed), what);
    }

    [Fact]
    public void ACarriedBlockNearTwoGiBIsMeasuredWithoutOverflow()
    {
        // The carried block ends at 33 + 9 + 2147483647 = 2147483689, above int.MaxValue. Added in
        // 32 bits the end would turn negative and seem to fit the listed 100,000.
        byte[] held = [.. Header(int.MaxValue, 4096, 2, new byte[16]), .. Rec(1, 0, int.MaxValue), .. new byte[9]];
        Assert.True(PatchPrefix.IsPossible(new MemoryStream(held), 0));
        Assert.False(PatchPrefix.IsPossible(new MemoryStream(held), 100_000));
    }

    [Fact]
    public void FailedPatchLeavesAnExistingTargetAlone()
    {
        Write("old", new byte[100]);
        // The record is a valid copy of all 100 bytes and only the digest is wrong, so the failure
        // shows after the output is produced. The target may be replaced only once the digest
        // agrees.
        File.WriteAllBytes(mDir.File("p"), Header(100, 2048, 1, new byte[16]).Concat(new byte[] { 0, 0, 0, 0, 0, 100, 0, 0, 0 }).ToArray());
        string target = Write("target", [7, 7, 7]);
        Assert.False(Apply(mDir.File("old"), mDir.File("p"), target));
        Assert.Equal(new byte[] { 7, 7, 7 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void MakerFailsCleanlyOnAnEmptyNewFile()
    {
        // A file already at the patch path has to go when making fails, or a stale patch could be
        // taken for the result.
        string patch = Write("p", [1]);
        Assert.False(BsDiffMake.Make(Write("old", [1, 2, 3]), Write("new", []), patch));
        Assert.False(File.Exists(patch));
    }

    [Fact]
    public void ConcurrentPatchesEachVerifyTheirOwnDigest()
    {
        // ToArray makes the patches here, one after another, so only applying runs in parallel.
        // Each pair has its own bytes and digest, so hash state shared between calls would fail
        // the check.
        var pairs = Enumerable.Range(0, 8).Select(i =>
        {
            var old = ContentWorld.RandomBytes(50_000, 100 + i);
            var fresh = old.Take(20_000).Concat(ContentWorld.RandomBytes(5_000, 200 + i)).Concat(old.Skip(20_000)).ToArray();
            string patch = mDir.File("cp" + i);
            Assert.True(BsDiffMake.Make(Write("co" + i, old), Write("cn" + i, fresh), patch));
            return (i, fresh);
        }).ToArray();
        var results = pairs.AsParallel().Select(p => Apply(mDir.File("co" + p.i), mDir.File("cp" + p.i), mDir.File("cout" + p.i))).ToArray();
        Assert.All(results, Assert.True);
        foreach (var (i, fresh) in pairs) Assert.Equal(fresh, File.ReadAllBytes(mDir.File("cout" + i)));
    }

    /// <summary>
    /// Returns the path so that calls can be nested as arguments. A file of the same name is
    /// overwritten.
    /// </summary>
    private string Write(string name, byte[] data)
    {
        string path = mDir.File(name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Holds the patch in memory, reads the old file as a stream, and blocks until the asynchronous
    /// call has its result.
    /// </summary>
    private static bool Apply(string old, string patch, string output) =>
        BsDiff.Patch(File.OpenRead(old), new MemoryStream(File.ReadAllBytes(patch)), output).GetAwaiter().GetResult();

    /// <summary>
    /// Layout: byte 0 is 1 for little-endian, then the new length at 1, block size at 9, record
    /// count at 13 and the 16-byte digest at 17. Values are written unchecked so that tests can
    /// pass negative ones.
    /// </summary>
    private static byte[] Header(long newLength, int blockSize, int count, byte[] digest)
    {
        var h = new byte[33];
        h[0] = 1;
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(1), newLength);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(9), blockSize);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(13), count);
        digest.CopyTo(h, 17);
        return h;
    }

    /// <summary>
    /// Flag 0 copies size bytes from the old file at start; flag 1 means that size bytes of data
    /// follow, which the caller has to append.
    /// </summary>
    private static byte[] Rec(byte flag, int start, int size)
    {
        var r = new byte[9];
        r[0] = flag;
        BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(1), start);
        BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(5), size);
        return r;
    }

    /// <summary>
    /// Reads little-endian patches only. A carried block's data lies between its record and the
    /// next, so the position moves by 9 plus its size, and by 9 alone for a copy.
    /// </summary>
    private static (bool Remote, int Start, int Size)[] ReadRecords(byte[] patch)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(patch.AsSpan(13));
        var list = new List<(bool, int, int)>();
        int pos = 33;
        for (int i = 0; i < count; i++)
        {
            bool remote = patch[pos] != 0;
            int start = BinaryPrimitives.ReadInt32LittleEndian(patch.AsSpan(pos + 1));
            int size = BinaryPrimitives.ReadInt32LittleEndian(patch.AsSpan(pos + 5));
            list.Add((remote, start, size));
            pos += 9 + (remote ? size : 0);
        }
        // The records must end exactly at the end of the patch: for the insertion test that is 33
        // + 9 + 9 + 2048 + 9 = 2108 bytes.
        Assert.Equal(patch.Length, pos);
        return list.ToArray();
    }

    /// <summary>
    /// Reverses each number in a copy and sets the order byte to 0; digest and carried bytes have
    /// no byte order and stay. The input must be a well-formed little-endian patch.
    /// </summary>
    private static byte[] ToBigEndian(byte[] little)
    {
        var big = (byte[])little.Clone();
        big[0] = 0;
        big.AsSpan(1, 8).Reverse();
        big.AsSpan(9, 4).Reverse();
        big.AsSpan(13, 4).Reverse();
        // Count and sizes are read from the untouched input, since those in the copy are reversed
        // as the walk goes on.
        int count = BinaryPrimitives.ReadInt32LittleEndian(little.AsSpan(13));
        int pos = 33;
        for (int i = 0; i < count; i++)
        {
            bool remote = little[pos] != 0;
            int size = BinaryPrimitives.ReadInt32LittleEndian(little.AsSpan(pos + 5));
            big.AsSpan(pos + 1, 4).Reverse();
            big.AsSpan(pos + 5, 4).Reverse();
            pos += 9 + (remote ? size : 0);
        }
        return big;
    }

    /// <summary>
    /// Read-only wrapper that passes reads and seeks on and remembers whether it was disposed,
    /// which a FileStream would not tell directly.
    /// </summary>
    private sealed class TrackingStream(Stream inner) : Stream
    {
        public bool Closed { get; private set; }
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
