/*
 * Builds the starting inputs of the fuzz targets, looked up by target name. The lookup serves two
 * callers: WriteAll, which puts the seeds in one folder per target, and the process warm-up, which
 * runs them before the first recorded input. Lists are built anew on each call, and some builders
 * take another's output as raw material, such as cut patches from whole ones. Where a writer can
 * only write to disk, its bytes pass through a scratch file that is read back and deleted. Keys,
 * addresses and base files come from FuzzTargets, so seeds and targets must keep using the same
 * ones.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text;
using Crypto;
using Engine;
using Helper;
using Net.Common;
using ORV;
using QEL;
using QEL.AStar;
using QEL.ResourceManagement;
using QEL.ResourceManagement.BundleDiff.Editor;

namespace Fuzz;

/// <summary>
/// Well-formed inputs for every target, made by the client's own writers (frame encoder, LZ4 packer, bundle
/// writer, patch maker, JSON writers, area-map writer, preference store), so a campaign starts from what peers
/// and tools really produce.
/// </summary>
public static class SeedCorpus
{
    /// <summary>The seeds of one target: (file name, bytes).</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> For(string target) => target switch
    {
        "frame" => Frames(),
        "lz4" => Lz4(),
        "keyexchange" => KeyExchange(),
        "kcp" => Kcp(),
        "tminijson" => Json(TMiniJSON.Serialize),
        "minijson" => Json(MiniJSON.Serialize),
        "sdkreply" => Replies(),
        "bundle" => Bundles(),
        "png" => [.. Pngs(), .. EmptyDataChunkPngs(p => p)],
        "pngpixels" => [.. Pngs().Select(p => (p.Item1, TinyPng.Unseal(p.Item2))), .. EmptyDataChunkPngs(TinyPng.Unseal)],
        "areas" => AreaMaps(),
        "patch" => Patches(),
        "bundleinfo" => [("info", Encoding.UTF8.GetBytes(BundleCache.InfoText()))],
        "prefs" => Prefs(),
        "manifest" => Manifests(),
        "sources" => SourceLists(),
        "difftable" => DiffTables(),
        "bicache" => BiCaches(),
        "mailcache" => MailCaches(),
        "avatar" => AvatarRecords(),
        "usertable" => UserTables(),
        "x11setup" => DisplayTargets.SetupSeeds(),
        "x11buttons" => DisplayTargets.ButtonSeeds(),
        "namecache" => NameCaches(),
        "patchpart" => PatchParts(),
        "chatjournal" => ChatTargets.JournalSeeds(),
        "chathistory" => ChatTargets.HistorySeeds(),
        "tcpframes" => TcpFrames.Seeds(),
        "webassets" => WebAssetLists(),
        "extractrecord" => ExtractRecords(),
        _ => throw new ArgumentException("no seeds for target " + target, nameof(target)),
    };

    /// <summary>Writes every target's seeds to folder/&lt;target&gt;/.</summary>
    public static void WriteAll(string folder)
    {
        // A target listed in FuzzTargets.All without a case in For throws here, after the folders
        // before it have been written. A new target therefore needs its case in the same change.
        foreach (FuzzTarget target in FuzzTargets.All)
        {
            string dir = Path.Combine(folder, target.Name);
            Directory.CreateDirectory(dir);
            // A file of the same name is overwritten and others are left alone, so after a seed is
            // renamed its old file stays until someone removes it.
            foreach (var (name, bytes) in For(target.Name))
                File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
    }

    private static List<(string, byte[])> Frames()
    {
        // The empty payload gives a frame without content; the 300 equal letters give compression
        // something to shrink and a length that does not fit in one byte.
        var payloads = new[] { "hello"u8.ToArray(), Array.Empty<byte>(), Encoding.UTF8.GetBytes(new string('a', 300)) };
        var seeds = new List<(string, byte[])>();
        foreach (byte flags in new byte[] { 0x00, NetHelper.CCC_Crc, NetHelper.CCC_Crypto, NetHelper.CCC_Compress, 0xE0 })
        {
            // Each flag byte gets its own encryptor and stream, so nothing an encryptor holds
            // carries over from one seed to the next.
            var encryptor = new AesEncryptor(FuzzTargets.FrameKey, FuzzTargets.FrameKey);
            var stream = new MemoryStream();
            // The three frames go into one stream back to back, each with its loop index 0 to 2,
            // so a reader has to find where one ends and the next begins.
            for (int i = 0; i < payloads.Length; i++)
                new CPack().Encode(payloads[i], stream, 0, payloads[i].Length, encryptor, i, flags);
            // The flag byte in two hex digits names the seed, so 0x00 gives flags-00 and 0xE0
            // gives flags-e0. Flag values must differ, or WriteAll would write one seed over
            // another.
            seeds.Add(("flags-" + flags.ToString("x2", System.Globalization.CultureInfo.InvariantCulture), stream.ToArray()));
        }
        return seeds;
    }

    /// <summary>
    /// The text repeats "the quick brown fox" and the last seed is one run of 2000 equal bytes, so
    /// both give the packer matches to encode, while the empty input gives it none.
    /// </summary>
    private static List<(string, byte[])> Lz4() =>
    [
        ("empty", ZLib.Zip(Array.Empty<byte>(), 0, 0)),
        ("text", ZLib.Zip("the quick brown fox jumps over the lazy dog, the quick brown fox"u8.ToArray(), 0, -1)),
        ("runs", ZLib.Zip(new byte[2000], 0, -1)),
    ];

    private static List<(string, byte[])> KeyExchange()
    {
        // Only the public key is kept, since the message is just encrypted and framed here, not
        // opened again.
        Rsa.Key(out _, out string publicKey);
        Rsa.Encrypt(publicKey, new byte[Net.Tcp.Common.AesKeyIV.KeyIVLen], out byte[]? cipher);
        var aes = new MemoryStream();
        // Takes a plaintext of the same KeyIVLen bytes as the RSA message but encrypts it with AES
        // under the frame key, so the reader meets bodies made by two different ciphers.
        new AesEncryptor(FuzzTargets.FrameKey, FuzzTargets.FrameKey).Encrypt(new byte[Net.Tcp.Common.AesKeyIV.KeyIVLen], 0, Net.Tcp.Common.AesKeyIV.KeyIVLen, aes);
        return [("rsa-message", Framed(cipher!)), ("aes-message", Framed(aes.ToArray()))];
    }

    private static byte[] Framed(byte[] body)
    {
        // The head holds the length of the body alone, without the head itself: a 100-byte body
        // gives a buffer of PackHeadSize + 100 bytes with 100 written at offset 0.
        byte[] framed = new byte[NetHelper.PackHeadSize + body.Length];
        NetHelper.WriteInt32(framed, 0, body.Length);
        body.CopyTo(framed, NetHelper.PackHeadSize);
        return framed;
    }

    // A sender's datagrams for a few messages, one of them spread over several segments.
    private static List<(string, byte[])> Kcp()
    {
        var datagrams = new MemoryStream();
        var sender = new Net.Udp.Kcp.Kcp(FuzzTargets.KcpConversation, (buffer, size) =>
        {
            // A two-byte length, high byte first, goes before each datagram, because the
            // boundaries would be lost once they are joined in one stream. A datagram of 1400
            // bytes (0x0578) starts with 05 78. Sizes above 65535 would lose their upper bits.
            datagrams.WriteByte((byte)(size >> 8));
            datagrams.WriteByte((byte)size);
            datagrams.Write(buffer, 0, size);
        });
        sender.WndSize(128, 128);
        // In KCP's argument order the last 1 turns congestion control off, so the segments can
        // leave together. Nobody answers this sender, so anything waiting for an acknowledgement
        // would never reach the seed.
        sender.NoDelay(0, -1, 2, 1);
        sender.Send("first"u8);
        sender.Send(new byte[3000]);
        sender.Send("last"u8);
        // KCP flushes nothing before its first update, so Update has to come before Flush. The
        // callback fills the stream during these calls, which is why the bytes are taken last.
        sender.Update(10);
        sender.Flush();
        return [("messages", datagrams.ToArray())];
    }

    private static List<(string, byte[])> Json(Func<object?, string> write)
    {
        // Covers quotes, a backslash, a line break, non-ASCII letters, signs, null and an empty
        // list inside a list. The fractions 2.5 and 0.125 are exact in binary, so their text needs
        // no rounding.
        var value = new Dictionary<string, object?>
        {
            ["text"] = "a \"quoted\" \\ text\n\u00e9\u4e2d",
            ["int"] = 42L,
            ["negative"] = -7L,
            ["real"] = 2.5,
            ["small"] = 0.125,
            ["flags"] = new List<object?> { true, false, null },
            ["nested"] = new Dictionary<string, object?> { ["list"] = new List<object?> { 1L, "two", new List<object?>() } },
        };
        // Both JSON targets get the same two values through their own writer, once with an object
        // at the root and once with a list.
        return [("object", Encoding.UTF8.GetBytes(write(value))), ("list", Encoding.UTF8.GetBytes(write(new List<object?> { 1L, 2.5, "x" })))];
    }

    private static List<(string, byte[])> Replies()
    {
        var endpoint = new Dictionary<string, object?>();
        // The bare name and the suffixes 2 and 3 describe three alternative endpoints in one flat
        // object, as host, host2 and host3, which makes fifteen keys in all.
        foreach (string suffix in new[] { "", "2", "3" })
        {
            endpoint["host" + suffix] = "example.org";
            endpoint["https_port" + suffix] = "443";
            endpoint["port" + suffix] = "80";
            endpoint["path" + suffix] = "/gateway";
            endpoint["schema" + suffix] = "https";
        }
        var names = new Dictionary<string, object?> { ["ttl"] = 60L, ["servers"] = new Dictionary<string, object?> { ["gateway2"] = endpoint } };
        return
        [
            ("data", "{\"data\":{\"id\":1},\"error_code\":0}"u8.ToArray()),
            ("error", "{\"error_code\":5004,\"error_msg\":\"busy\"}"u8.ToArray()),
            ("names", Encoding.UTF8.GetBytes(MiniJSON.Serialize(names))),
        ];
    }

    // Answers as the name server gives them, for every service the client asks for, stored after the address they came from.
    private static List<(string, byte[])> NameCaches()
    {
        // Both seeds share this one dictionary. That works because it is complete before the first
        // serialization and not changed afterwards.
        var servers = new Dictionary<string, object?>();
        foreach (string name in Names.SharedInstance.defaultServersList)
        {
            var endpoint = new Dictionary<string, object?>();
            foreach (string suffix in new[] { "", "2", "3" })
            {
                endpoint["host" + suffix] = name + ".example.org";
                endpoint["https_port" + suffix] = suffix == "" ? "443" : "8443";
                endpoint["port" + suffix] = "80";
                endpoint["path" + suffix] = "/" + name;
                endpoint["schema" + suffix] = name == Names.WsChatServer ? "wss" : "https";
            }
            servers[name] = endpoint;
        }
        // The first line is the address and the rest is the JSON answer. The address is the
        // constant FuzzTargets holds, so a change there reaches these seeds too.
        byte[] Stored(Dictionary<string, object?> answer) => Encoding.UTF8.GetBytes(FuzzTargets.NameCacheAddress + "\n" + MiniJSON.Serialize(answer));
        return
        [
            ("all-services", Stored(new Dictionary<string, object?> { ["ttl"] = 600L, ["servers"] = servers })),
            ("no-ttl", Stored(new Dictionary<string, object?> { ["servers"] = servers })),
        ];
    }

    // The patch seeds as a download leaves them: cut inside the header, inside a record, half way, one byte short and
    // whole; each after its listed size, and one whole patch whose size is not listed.
    private static List<(string, byte[])> PatchParts()
    {
        static byte[] Part(long listed, byte[] held)
        {
            var part = new byte[4 + held.Length];
            // The listed size takes four bytes, high byte first, so 3000 is stored as 00 00 0B B8.
            // It is independent of how many bytes are held, which is what lets a seed describe an
            // unfinished download.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(part, (uint)listed);
            held.CopyTo(part, 4);
            return part;
        }
        var seeds = new List<(string, byte[])>();
        foreach (var (name, patch) in Patches())
        {
            // Each patch must be at least 40 bytes long, or the slice throws. The cut is part of
            // the name, so if half the length happened to be 20 or 40, two equal seeds would share
            // one name.
            foreach (int cut in new[] { 0, 20, 40, patch.Length / 2, patch.Length - 1, patch.Length })
                seeds.Add((name + "-" + cut + "-of-" + patch.Length, Part(patch.Length, patch[..cut])));
            seeds.Add((name + "-size-not-listed", Part(0, patch)));
        }
        return seeds;
    }

    private static List<(string, byte[])> Bundles()
    {
        byte[] png = Pngs()[0].Item2;
        var assets = new ContentBundleWriter();
        assets.AddText("Assets/Res/Config/a.txt", "alpha"u8.ToArray());
        assets.AddTextureWithSprite("Assets/Res/UI/icon.png", png);
        assets.AddData("Assets/Res/Data/settings.asset", "{\"x\":1}");
        assets.AddPrefab("Assets/Res/Prefabs/Hero.prefab", new PrefabNode { Name = "Hero", Children = { new PrefabNode { Name = "Body" } } });
        // The scene goes through a second writer, so one seed holds assets only and the other
        // holds a scene only.
        var scenes = new ContentBundleWriter();
        scenes.AddScene("Assets/Scenes/Battle.unity", [new PrefabNode { Name = "Arena" }]);
        return [("assets", Written(assets)), ("scenes", Written(scenes))];
    }

    private static byte[] Written(ContentBundleWriter writer)
    {
        // The writer takes a path, not a stream, so the bundle makes a detour over disk. The file
        // is deleted once read; if Write throws, it stays behind.
        string path = FuzzEnvironment.ScratchPath("seed.bundle");
        writer.Write(path);
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// Order matters: the first entry serves as the bundle's texture, and the first and last are
    /// also cut into chunks under the names rgba and grey-adam7, so new images belong in between.
    /// Sample bytes fit the PNG layouts. The key 0, 128 of "grey" is one 16-bit value that matches
    /// the middle pixel. In "palette-2bit", 0b0001_1000 holds the indices 0, 1 and 2 plus two bits
    /// of padding. In "rgb-16bit-key", the first row equals the transparent colour and the second
    /// does not.
    /// </summary>
    private static List<(string, byte[])> Pngs() =>
    [
        ("rgba", TinyPng.Encode(2, 2, 6, Enumerable.Range(0, 16).Select(i => (byte)(i * 16)).ToArray())),
        ("grey", TinyPng.Encode(3, 1, 0, new byte[] { 0, 128, 255 }, transparency: new byte[] { 0, 128 })),
        ("palette", TinyPng.Encode(2, 1, 3, new byte[] { 0, 1 }, palette: new byte[] { 255, 0, 0, 0, 0, 255 }, transparency: new byte[] { 128 })),
        ("rgb", TinyPng.Encode(1, 2, 2, new byte[] { 1, 2, 3, 4, 5, 6 })),
        ("grey-alpha", TinyPng.Encode(1, 1, 4, new byte[] { 9, 200 })),
        ("grey-1bit", TinyPng.EncodeRows(8, 1, 1, 0, 0, [[0b1011_0010]])),
        ("palette-2bit", TinyPng.EncodeRows(3, 1, 2, 3, 0, [[0b0001_1000]], palette: [1, 2, 3, 4, 5, 6, 7, 8, 9], transparency: [0])),
        ("rgba-16bit", TinyPng.EncodeRows(1, 1, 16, 6, 0, [[1, 2, 3, 4, 5, 6, 7, 8]])),
        ("rgb-16bit-key", TinyPng.EncodeRows(1, 2, 16, 2, 0, [[0, 1, 0, 2, 0, 3], [9, 9, 9, 9, 9, 9]], transparency: [0, 1, 0, 2, 0, 3])),
        // 2x2 interlaced: pass 1 holds the top-left pixel, pass 6 the top-right, pass 7 the bottom row.
        ("grey-adam7", TinyPng.EncodeRows(2, 2, 8, 0, 1, [[10], [20], [30, 40]])),
    ];

    // Image data cut over several IDAT chunks with empty ones before, between and after.
    private static List<(string, byte[])> EmptyDataChunkPngs(Func<byte[], byte[]> form) =>
    [
        ("rgba-empty-data-chunks", TinyPng.WithEmptyDataChunks(form(Pngs()[0].Item2), 3)),
        ("grey-adam7-empty-data-chunks", TinyPng.WithEmptyDataChunks(form(Pngs()[^1].Item2), 2)),
    ];

    // Two 2x2 areas joined by one crossing point with a route through it.
    private static List<(string, byte[])> AreaMaps()
    {
        var areas = new Areas();
        for (int id = 1; id <= 2; id++)
        {
            // Points needs one entry per cell, here 2 x 2 = 4. Only area 2 has a true among them,
            // at index 1, so the two areas are not identical.
            var data = new AStarAreaData { AreaId = id, XGridNum = 2, YGridNum = 2, Points = [false, id == 2, false, false] };
            // 3 - id names the other area: 1 points to 2 and 2 points to 1. Both 0 values refer to
            // the PointId of the crossing point added after the loop, so they must change with it.
            data.ConnectAreas.Add(new ConnectArea { TargetAreaId = 3 - id, Connects = { new Connect { NextPoint = 0, Cost = 1.5f, Points = { 0 } } } });
            // The x position is 0 for area 1 and 2 for area 2, so the second area starts where the
            // first, two cells wide, ends.
            areas.AreasInfo.Add(new AreaInfo { AreaId = id, Position = new Vector3(2 * (id - 1), 0, 0), AreaData = data });
        }
        // The point lies at x = 2, on the shared edge, and joins cell (1, 0) of area 1 to cell (0,
        // 0) of area 2, the neighbours across it.
        areas.ConnectPoints.Add(new ConnectPoint
        {
            PointId = 0,
            Position = new Vector3(2, 0, 1),
            AreaId1 = 1,
            AreaId2 = 2,
            Area1Points = { new CellCoord(1, 0) },
            Area2Points = { new CellCoord(0, 0) },
        });
        var stream = new MemoryStream();
        AreasFile.Write(areas, stream);
        return [("two-areas", stream.ToArray())];
    }

    // Patches against the target's old file: one that copies and carries blocks, one for a new file of nothing in common.
    private static List<(string, byte[])> Patches()
    {
        byte[] old = FuzzTargets.PatchBase();
        // Bytes 1000 to 1199 of the old file are replaced by 14 new ones, so with at least 1200
        // old bytes the result is 186 shorter and what follows has moved, while both ends can
        // still be copied.
        byte[] edited = old.Take(1000).Concat("inserted bytes"u8.ToArray()).Concat(old.Skip(1200)).ToArray();
        // The cast keeps the low byte, so i = 37 gives 259, stored as 3.
        byte[] fresh = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        return [("edited", Made(old, edited)), ("fresh", Made(old, fresh))];
    }

    private static byte[] Made(byte[] old, byte[] edited)
    {
        string oldPath = FuzzEnvironment.ScratchPath("old"), newPath = FuzzEnvironment.ScratchPath("new"), patchPath = FuzzEnvironment.ScratchPath("patch");
        File.WriteAllBytes(oldPath, old);
        File.WriteAllBytes(newPath, edited);
        // A failed patch stops the whole seed run instead of passing on a missing or partial file.
        // The scratch files are then left in place, as the deletion below is not reached.
        if (!BsDiffMake.Make(oldPath, newPath, patchPath))
            throw new InvalidOperationException("the patch maker failed on a seed");
        byte[] patch = File.ReadAllBytes(patchPath);
        foreach (string p in new[] { oldPath, newPath, patchPath })
            File.Delete(p);
        return patch;
    }

    private static List<(string, byte[])> Prefs()
    {
        string folder = FuzzEnvironment.ScratchPath("prefs-seed");
        var store = new PrefsStore(folder);
        store.SetInt("n", 3);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "text \u00e9");
        // The values must be saved before the file is read back. The store is given a whole
        // folder, so the folder is removed afterwards, not just the file.
        store.Save();
        byte[] bytes = File.ReadAllBytes(store.FilePath);
        Directory.Delete(folder, recursive: true);
        return [("values", bytes)];
    }

    private static List<(string, byte[])> Manifests()
    {
        var datas = new BundleDatas();
        // The entries refer to each other: "ui" depends on "shared", and the names, sprites,
        // atlases and addresses below use paths of the same assets. Renaming one means renaming it
        // wherever it is used.
        datas.Datas["ui"] = new BundleData
        {
            bundleName = "ui", bundleHash = "0123456789abcdef0123456789abcdef", bundleInPack = true, groups = "boot",
            bundleDependencies = ["shared"], bundleSize = 4096, bundleCrc = 0xDEADBEEF,
        };
        // The size 1L << 33 is 8589934592, too big for 32 bits, so it exercises the full width of
        // the field. The L is needed: with an int, 1 << 33 would give 2.
        datas.Datas["shared"] = new BundleData
        {
            bundleName = "shared", bundleHash = "fedcba9876543210fedcba9876543210", isStreamedAssets = true,
            bundleDependencies = [], bundleSize = 1L << 33, bundleCrc = 1,
        };
        datas.Names["assets/ui/panel.prefab"] = new BundleName { bundleName = "ui" };
        datas.Sprites["assets/ui/icon.png"] = new SpriteInfo { atlasPath = "assets/ui/atlas.spriteatlas", spriteName = "icon" };
        datas.Atlases["atlas"] = "assets/ui/atlas.spriteatlas";
        datas.AddAddress("ui", "panel", "assets/ui/panel.prefab");
        datas.AddAddress("ui", "h\u00e9ros", "assets/ui/h\u00e9ros.prefab");
        using var full = new MemoryStream();
        BundleDatas.Serialize(full, datas);
        using var empty = new MemoryStream();
        BundleDatas.Serialize(empty, new BundleDatas());
        return [("two-bundles", full.ToArray()), ("empty", empty.ToArray())];
    }

    private static List<(string, byte[])> SourceLists()
    {
        var list = new BundleSourceManifest();
        // One source lists two versions separated by a semicolon and loads automatically. The
        // other has a single version, a different update type and a name with non-ASCII letters.
        list.sources.Add(new BundleSource { name = "base", version = "1.0.3;1.0.2", update_type = UpdateType.UpdateInLogo, autoLoad = true });
        list.sources.Add(new BundleSource { name = "dlc-\u00e9t\u00e9", version = "7", update_type = UpdateType.UpdateOnDemand });
        return [("two-sources", BundleSourceManifest.ToBytes(list)), ("empty", BundleSourceManifest.ToBytes(new BundleSourceManifest()))];
    }

    private static List<(string, byte[])> DiffTables()
    {
        var table = new BsDiffDatas();
        table.AddBuildVersion("1.0.2");
        table.AddBuildVersion("1.0.3");
        // The first two patches lead to the same new bundle from different old ones, and the third
        // is unrelated, so the table has both a new hash with several sources and one with a
        // single source.
        table.AddData(new BsDiffData { newBundleHash = "0123456789abcdef0123456789abcdef", oldBundleHash = "fedcba9876543210fedcba9876543210", patchSize = 512 });
        table.AddData(new BsDiffData { newBundleHash = "0123456789abcdef0123456789abcdef", oldBundleHash = "00000000000000000000000000000001", patchSize = 9000 });
        table.AddData(new BsDiffData { newBundleHash = "11111111111111111111111111111111", oldBundleHash = "22222222222222222222222222222222", patchSize = 1 });
        return [("three-patches", BsDiffDatas.ToWrapped(table)), ("empty", BsDiffDatas.ToWrapped(new BsDiffDatas()))];
    }

    private static List<(string, byte[])> BiCaches()
    {
        string path = FuzzEnvironment.ScratchPath("bi-seed");
        // The middle record has an empty body and a name whose UTF-8 form is longer than its
        // character count, so a reader that mixes up the two lengths loses its place before the
        // last record.
        BICacheFile.Save(path, [("login", "{\"uid\":1}"u8.ToArray()), ("\u00e9v\u00e9nement", Array.Empty<byte>()), ("pay", new byte[300])]);
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return [("three-records", bytes)];
    }

    private static List<(string, byte[])> MailCaches()
    {
        // The mail is built from a parsed reply, the input its constructor takes. The cast
        // requires the root to be an object, so malformed text here fails while the seeds are
        // being made.
        var mail = new MailData((Dictionary<string, object?>)MiniJSON.Deserialize(
            "{\"brief\": \"hi\", \"has_attachment\": 1, \"mail_content_id\": \"77\", \"body\": \"long text \u00e9\", \"attachment\": \"[1,2]\"," +
            " \"base\": {\"nmid\": \"12\", \"flags\": 3, \"type\": 2, \"box_id\": 1, \"create_time\": 1234.5, \"head\": {\"from\": \"a\", \"to\": \"b\", \"subject\": \"s\"}}}")!);
        // Box 1 holds the entry derived from the mail above and one made by hand; box 2 is present
        // but empty, which differs from a box that is missing.
        var index = new Dictionary<int, List<BoxMailEntry>> { [1] = [BoxMailEntry.Of(mail), new BoxMailEntry(13, 99.25, 0, 0)], [2] = [] };
        return
        [
            ("ids", MailCacheCodec.Encode(new List<long> { 1, -2, long.MaxValue })),
            ("box-index", MailCacheCodec.Encode(index)),
            ("mail", MailCacheCodec.Encode(mail)),
        ];
    }

    private static List<(string, byte[])> AvatarRecords()
    {
        var seeds = new List<(string, byte[])>();
        // The second avatar mixes an empty id with a null frame id, a null address and null data,
        // so the record has to tell empty from null.
        var avatars = new (string, Avatar)[]
        {
            ("picture", new Avatar { code = 200, url = "https://cdn.example/a/1.png", avatarId = "1", avatarFrameId = "f\u00e9", data = [1, 2, 3], CacheExpiryTimeSec = 1_700_000_000, Region = 1 }),
            ("not-found", new Avatar { code = 404, url = null, avatarId = "", avatarFrameId = null, data = null }),
        };
        foreach (var (name, avatar) in avatars)
        {
            string path = FuzzEnvironment.ScratchPath("avatar-seed");
            // The avatar manager writes to a path, so each record is written, read back and
            // deleted before the next one begins.
            AvatarIOManager.Instance.WriteAvatarToFile(avatar, path);
            seeds.Add((name, File.ReadAllBytes(path)));
            File.Delete(path);
        }
        return seeds;
    }

    // Lists the cache writes make: addresses of every kind with their versions, time fields as an older list kept them.
    private static List<(string, byte[])> WebAssetLists()
    {
        var list = new WebAssetsCachingManifest();
        list.WriteCache("https://cdn.example/notice/banner.png", "3");
        list.WriteCache("https://cdn.example/text/\u00e9t\u00e9.txt?lang=fr", "2026-01-01");
        list.WriteCache("https://cdn.example/" + new string('a', 300), "1");
        // This address was already written with version 3, so the four calls are meant to leave
        // three entries, as the seed's name says. The long address before it has 320 characters.
        list.WriteCache("https://cdn.example/notice/banner.png", "4");
        // The time fields are set by hand after the writes, on the entry at index 1 only, so the
        // list mixes entries with and without these values.
        list.assetCaches[1].cacheTime = 1_700_000_000;
        list.assetCaches[1].expiration = 86_400;
        return [("three-entries", list.Write()), ("empty", new WebAssetsCachingManifest().Write())];
    }

    // Records as an extraction leaves them: the extracted bundles with their hashes as the bundle table gives them
    // (one not known, whose hash is the empty one), and none.
    private static List<(string, byte[])> ExtractRecords() =>
    [
        ("five-bundles", FuzzTargets.ExtractRecordBytes(
        [
            ("config.ab", new Hash128(0x0123456789abcdef, 0xfedcba9876543210).ToString()),
            ("localization.ab", new Hash128(1, 2).ToString()),
            ("audio.multilingualsoundbankdics.bytes.ab", new Hash128(ulong.MaxValue, 0).ToString()),
            ("audio.soundbankevents.bytes.ab", new Hash128(0x5a5a5a5a5a5a5a5a, 0xa5a5a5a5a5a5a5a5).ToString()),
            ("audio.dependencebank.bytes.ab", default(Hash128).ToString()),
        ])),
        ("none", FuzzTargets.ExtractRecordBytes([])),
    ];

#pragma warning disable CS0618 // marked obsolete, yet still reads the rows stored on the device
    // Rows written by the table itself. The sealed token is readable only in the process that wrote it (the key
    // is a per-install setting), so one seed carries none.
    private static List<(string, byte[])> UserTables()
    {
        // The table starts from an empty XML root, so the rows in the seeds come from the updates
        // below alone.
        SdkUserTable table = FuzzTargets.UserTableOver("<root/>"u8.ToArray());
        table.UpdateInfo(new SDKAuthChannelUserInfo { LoginType = ORV.Login.Platform.Anonymous, LoginTimeStamp = 1_700_000_000, UserId = "guest-1" });
        // Both seeds come from the same file, so its bytes must be taken now, before the next
        // update adds the second row.
        byte[] tokenless = File.ReadAllBytes(table.FilePath);
        // The user name holds <, > and &, which XML has to escape, and the token a non-ASCII
        // letter. This row also fills the fields the first one leaves unset.
        table.UpdateInfo(new SDKAuthChannelUserInfo
        {
            LoginType = ORV.Login.Platform.Facebook, LoginTimeStamp = 1_700_000_100, Token = "t0k\u00e9n", UserId = "fb-42",
            Email = "a@example.org", JsonString = "{\"k\":1}", UserName = "<n & m>",
        });
        byte[] two = File.ReadAllBytes(table.FilePath);
        // Resets the table's shared instance, so that code running later in this process does not
        // go on with these rows.
        SdkUserTable.ResetInstance();
        return [("one-row-no-token", tokenless), ("two-rows", two)];
    }
#pragma warning restore CS0618
}
