using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Crypto;
using Engine;
using Net.Common;
using Net.Tcp.Common;
using ORV;
using ORV.Utils;
using QEL;
using QEL.AStar;
using QEL.ResourceManagement;
using QEL.ResourceManagement.BundleDiff;

namespace Fuzz;

/// <summary>Every reader of outside input, each wrapped as a target with its documented outcomes.</summary>
public static class FuzzTargets
{
    /// <summary>The key shared by the frame target and the frame seeds (a test value, not a secret).</summary>
    public static readonly byte[] FrameKey = Enumerable.Range(1, AesKeyIV.KeyIVLen).Select(i => (byte)i).ToArray();

    /// <summary>The conversation number of the KCP target and its seeds.</summary>
    public const uint KcpConversation = 7;

    private static readonly Lazy<string> sRsaKey = new(() =>
    {
        Rsa.Key(out string keys, out _);
        return keys;
    });

    public static IReadOnlyList<FuzzTarget> All { get; } = new FuzzTarget[]
    {
        new("frame", Frame),
        new("lz4", Lz4),
        new("keyexchange", KeyExchange),
        new("kcp", Kcp),
        new("tminijson", TMiniJson, "json.dict"),
        new("minijson", MiniJson, "json.dict"),
        new("sdkreply", SdkReply, "json.dict"),
        new("bundle", Bundle, "bundle.dict"),
        new("png", Png, "png.dict"),
        new("pngpixels", PngPixels, "png.dict"),
        new("areas", Areas, "json.dict"),
        new("patch", Patch),
        new("bundleinfo", BundleInfo),
        new("prefs", Prefs, "json.dict"),
        new("manifest", Manifest),
        new("sources", Sources),
        new("difftable", DiffTable),
        new("bicache", BiCache),
        new("mailcache", MailCache),
        new("avatar", AvatarRecord),
        new("usertable", UserTable, "xml.dict"),
        new("x11setup", DisplayTargets.Setup),
        new("x11buttons", DisplayTargets.Buttons),
        new("namecache", NameCache, "json.dict"),
        new("patchpart", PatchPart),
        new("chatjournal", ChatTargets.Journal),
        new("chathistory", ChatTargets.History),
        new("tcpframes", TcpFrames.Run),
        new("webassets", WebAssetList),
        new("extractrecord", ExtractRecord),
    };

    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// The old file the patch target applies its input to: 4 KiB of a fixed pattern. The patch seeds are made against it.
    /// </summary>
    public static byte[] PatchBase()
    {
        var bytes = new byte[4096];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)((i * 31 + 7) % 251);
        return bytes;
    }

    /// <summary>The game, environment and configured name-service address the name-cache target reads the cache for.</summary>
    public const string NameCacheGame = "g1";
    public const Names.Env NameCacheEnv = Names.Env.gold;
    public const string NameCacheAddress = "https://names.example/orv/name";

    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    // The stream cutter, then the codec on every frame, with the receive index moving on as a connection's does.
    private static string Frame(byte[] input)
    {
        try
        {
            return Frames(input);
        }
        finally
        {
            // The codec's pooled streams keep the size an input grew them to, and whether it left one: each input
            // leaves none, so the next starts as it did. (Emptied here, at the end, the emptying's own path is this
            // input's, not one that depends on the input before.)
            while (MemoryStreamPool.Count > 0)
                MemoryStreamPool.Get();
        }
    }

    private static string Frames(byte[] input)
    {
        var pack = new CPack();
        var decryptor = new AesDecryptor(FrameKey, FrameKey);
        int index = 0;
        int frames = 0;
        try
        {
            FrameSplitter.Cut(input, input.Length, (buffer, offset, size) =>
            {
                using var output = new MemoryStream();
                pack.Decode(buffer, output, offset, size, decryptor, index);
                index = (index + 1) % 31;
                frames++;
            }, out _);
            return "frames " + frames;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            return "refused after " + frames;
        }
    }

    private static string Lz4(byte[] input)
    {
        try
        {
            return "unpacked " + ZLib.UnZip(input, 0, input.Length).Length;
        }
        catch (ArgumentException)
        {
            return "refused";
        }
    }

    // The reader's own loop: it asks for the 4-byte length, then for exactly the body; the body is decrypted as
    // both ends of the exchange do (RSA on the server, AES on the client).
    private static string KeyExchange(byte[] input)
    {
        var probe = new KeyExchangeProbe();
        using var context = new SocketAsyncEventArgs();
        context.SetBuffer(new byte[4096], 0, 4096);
        context.UserToken = probe;
        probe.IOCPInitialize(context);
        int fed = 0;
        bool more = true;
        while (more && fed < input.Length && !probe.Closed)
        {
            int n = Math.Min(context.Count, input.Length - fed);
            Buffer.BlockCopy(input, fed, context.Buffer!, context.Offset, n);
            fed += n;
            more = probe.IOCPReceived(n, context);
        }
        if (probe.Closed)
            return "refused";
        if (probe.Message is not { } message)
            return "incomplete";
        bool rsa = Rsa.Decrypt(sRsaKey.Value, message, out _);
        using var plain = new MemoryStream();
        new AesDecryptor(FrameKey, FrameKey).Decrypt(message, plain, 0, message.Length);
        return rsa ? "message, key decrypted" : "message, key refused";
    }

    // Datagrams as [2-byte big-endian length][bytes], fed one by one, then every whole message taken out.
    private static string Kcp(byte[] input)
    {
        var kcp = new Net.Udp.Kcp.Kcp(KcpConversation, (_, _) => { });
        kcp.WndSize(128, 128);
        int pos = 0;
        int bad = 0;
        uint now = 0;
        while (pos + 2 <= input.Length)
        {
            int length = (input[pos] << 8) | input[pos + 1];
            pos += 2;
            length = Math.Min(length, input.Length - pos);
            if (kcp.Input(input.AsSpan(pos, length)) < 0)
                bad++;
            pos += length;
            kcp.Update(now += 10);
        }
        int messages = 0;
        int size;
        while ((size = kcp.PeekSize()) >= 0)
        {
            if (kcp.Recv(new byte[size]) < 0)
                break;
            messages++;
        }
        return "messages " + messages + ", bad datagrams " + bad;
    }

    // Malformed text reads as null, or raises the reader's documented errors: the end-of-text error (an
    // overflow) for text cut short and a format error for a bad \u escape. Whatever reads as a value is
    // written and must read back the same.
    private static string TMiniJson(byte[] input)
    {
        object? value;
        try
        {
            value = TMiniJSON.Deserialize(Text(input));
        }
        catch (OverflowException)
        {
            return "end of text";
        }
        catch (FormatException)
        {
            return "bad escape";
        }
        if (value == null)
            return "null";
        string written;
        try
        {
            written = TMiniJSON.Serialize(value);
        }
        catch (ArgumentException)
        {
            return "value JSON cannot hold";
        }
        if (!JsonShape.Same(value, TMiniJSON.Deserialize(written)))
            throw new FuzzFault("the value does not read back as written: " + written);
        return "value";
    }

    // The same, allowing the writer's documented change: a number beyond double range reads as infinity and is written as null.
    private static string MiniJson(byte[] input)
    {
        object? value = MiniJSON.Deserialize(Text(input));
        if (value == null)
            return "null";
        string written = MiniJSON.Serialize(value);
        if (!JsonShape.Same(JsonShape.NonFiniteAsNull(value), MiniJSON.Deserialize(written)))
            throw new FuzzFault("the value does not read back as written: " + written);
        return "value";
    }

    // A reply body as the HTTP reply parser reads it, and the same text as the name service's answer, read by a name
    // client of its own: the run's client would carry the service table and refresh delay of one input to the next.
    private static string SdkReply(byte[] input)
    {
        string text = Text(input);
        int parsed = 0;
        var body = MiniJSON.Deserialize(text) as Dictionary<string, object?>;
        Reply<string> reply = Reply<string>.Parse(true, "OK", body, d =>
        {
            parsed++;
            return "record";
        });
        using var client = new Names();
        bool names = client.ParsingInitCallback(text);
        return "code " + reply.ErrorCode + (parsed > 0 ? ", parsed" : "") + (names ? ", names" : "");
    }

    // Loads the bundle and makes every object it holds; pixels are decoded too.
    private static string Bundle(byte[] input)
    {
        string path = FuzzEnvironment.ScratchPath("input.bundle");
        File.WriteAllBytes(path, input);
        ContentBundle? bundle = ContentBundle.LoadFromFile(path);
        if (bundle == null)
        {
            File.Delete(path);
            return "refused";
        }
        try
        {
            string[] names = bundle.GetAllAssetNames();
            int made = 0;
            foreach (string name in names)
            {
                EngineObject[] objects = bundle.LoadAssetWithSubAssets(name, typeof(EngineObject));
                if (objects.Length > 0)
                    made++;
                foreach (Texture2D texture in objects.OfType<Texture2D>())
                    texture.GetRgba32();
            }
            return "made " + made + " of " + names.Length;
        }
        finally
        {
            bundle.Unload(true);
            File.Delete(path);
        }
    }

    // The decoder on the file as it is, and (when a CRC of a chunk it reads is wrong, as after almost any blind
    // mutation) on the file with its CRCs stamped afresh, so mutations reach the header, palette, transparency and
    // zlib checks behind the CRC check. A wrong CRC must be refused.
    private static string Png(byte[] input)
    {
        string outcome = DecodePng(input);
        if (TinyPng.StampCrcs(input) is not { } stamped)
            return outcome;
        if (outcome != "refused")
            throw new FuzzFault("a chunk with a wrong CRC was not refused (" + outcome + ")");
        return DecodePng(stamped);
    }

    private static string DecodePng(byte[] input)
    {
        try
        {
            var (width, height, _) = PngDecoder.Decode(input);
            return "decoded " + width + "x" + height;
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    // The decoder behind the file checks: the input carries its image data uncompressed, in as many IDAT chunks as
    // it likes (empty ones too), and needs no CRCs (both are made here), so mutations reach the row filters, sample
    // layouts, transparency, interlace and the chunking of the data.
    private static string PngPixels(byte[] input) => DecodePng(TinyPng.Seal(input));

    private static string Areas(byte[] input)
    {
        try
        {
            return "read " + AreasFile.Read(new MemoryStream(input)).AreasInfo.Count + " areas";
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    // Applied to the fixed old file; a refused patch leaves nothing behind.
    private static string Patch(byte[] input)
    {
        string output = FuzzEnvironment.ScratchPath("patched");
        bool applied = BsDiff.PatchFile(new MemoryStream(PatchBase()), new MemoryStream(input), output);
        bool leftOver = File.Exists(output + BsDiff.WorkFileSuffix);
        bool written = File.Exists(output);
        File.Delete(output);
        if (leftOver)
            throw new FuzzFault("the patcher left its work file behind");
        if (applied != written)
            throw new FuzzFault("the patcher answered " + applied + " but the file is " + (written ? "there" : "missing"));
        return applied ? "applied" : "refused";
    }

    private static string BundleInfo(byte[] input)
    {
        string path = FuzzEnvironment.ScratchPath("__info");
        File.WriteAllBytes(path, input);
        long? stamp = BundleCache.ReadStamp(path);
        File.Delete(path);
        return stamp == null ? "refused" : "stamp " + stamp.Value.ToString(CultureInfo.InvariantCulture);
    }

    // The preference file as found at start: a damaged one is moved aside and the store starts empty.
    private static string Prefs(byte[] input)
    {
        string folder = FuzzEnvironment.ScratchPath("prefs");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, PrefsStore.FileName), input);
        var store = new PrefsStore(folder);
        bool found = store.HasKey("k") | store.GetInt("n", 0) != 0 | store.GetFloat("f", 0f) != 0f | store.GetString("s", "") != "";
        bool kept = File.Exists(store.FilePath);
        Directory.Delete(folder, recursive: true);
        return (kept ? "kept" : "moved aside") + (found ? ", values" : "");
    }

    // The name-service cache in the preferences as found at start: the input's first line is the "…_source" entry
    // (the address the answer was looked up at), the rest the cached answer. The cache step either uses the answer
    // whole (services known, a refresh delay within its bound) or changes nothing at all. Each input has a name
    // client of its own and leaves the preferences without the two entries: the run's client would carry one
    // input's services and refresh delay to the next, and a preference set to the value it had takes another path.
    private static string NameCache(byte[] input)
    {
        FuzzEnvironment.Start();
        string key = Names.NameServerUrlsCacheKey + "_" + NameCacheGame + "_" + NameCacheEnv;
        try
        {
            return NameCache(Text(input), key);
        }
        finally
        {
            SdkPrefs.DeleteKey(key + "_source");
            SdkPrefs.DeleteKey(key);
        }
    }

    private static string NameCache(string text, string key)
    {
        int newline = text.IndexOf('\n', StringComparison.Ordinal);
        SdkPrefs.SetString(key + "_source", newline < 0 ? text : text[..newline]);
        SdkPrefs.SetString(key, newline < 0 ? "" : text[(newline + 1)..]);
        using var names = new Names();
        var servicesBefore = names.Services;
        long refreshBefore = names.refreshNameTime;
        if (names.UseCachedAnswer(NameCacheGame, NameCacheEnv, NameCacheAddress) == null)
        {
            if (names.Services != servicesBefore || names.refreshNameTime != refreshBefore)
                throw new FuzzFault("a refused cache changed the service table or the refresh delay");
            return "refused";
        }
        if (names.Services is not { Count: > 0 } services)
            throw new FuzzFault("a cache in use knows no service");
        if (names.refreshNameTime is < 1 or > Names.MaxRefreshSeconds)
            throw new FuzzFault("a cache in use set the refresh delay to " + names.refreshNameTime + " s");
        foreach (Names.ServerName service in Enum.GetValues<Names.ServerName>())
            names.GetServerUrl(service);
        names.GetChatServer();
        names.GetUsingServers();
        return "used " + services.Count + " services";
    }

    // A patch part file ("__patch_<hash>_tmp") found before its download continues it with a Range request: the input's
    // first four bytes (big-endian) are the patch's listed size (0: not known), the rest the file. What is kept is
    // kept untouched, and stays a possible start when cut anywhere (a download stops at any byte); a kept file of the
    // listed size is handed to the patcher with the fixed old file, as after a 416 answer.
    private static string PatchPart(byte[] input)
    {
        if (input.Length < 4)
            return "no size";
        long listed = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(input);
        byte[] held = input[4..];
        string path = FuzzEnvironment.ScratchPath("__patch_tmp");
        File.WriteAllBytes(path, held);
        try
        {
            long kept = PatchPartFile.Held(path, listed);
            bool there = File.Exists(path);
            if (kept == 0 && held.Length > 0)
            {
                if (there)
                    throw new FuzzFault("a discarded part file is still there");
                return "refused";
            }
            if (kept != held.Length || !there || !File.ReadAllBytes(path).AsSpan().SequenceEqual(held))
                throw new FuzzFault("a kept part file answered " + kept + " bytes or was changed");
            int step = Math.Max(1, held.Length / 4096);
            for (int cut = 0; cut < held.Length; cut += step)
                if (!PatchPrefix.IsPossible(new MemoryStream(held, 0, cut), listed))
                    throw new FuzzFault("a part file is kept, yet its first " + cut + " bytes could not start the patch");
            if (listed == 0 || held.Length != listed)
                return "kept " + held.Length + " of " + listed;
            bool applied = BsDiff.PatchFile(new MemoryStream(PatchBase()), new MemoryStream(held), path + "-patched");
            File.Delete(path + "-patched");
            return applied ? "kept whole, applied" : "kept whole, refused by the patcher";
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Readers that answer null for anything damaged and never throw. What they do read, their writer must write,
    // and that must read back to the same bytes again.
    private static void WritesBackTheSame(string what, byte[] written, byte[]? rewritten)
    {
        if (rewritten == null)
            throw new FuzzFault("the " + what + " as written reads as damaged");
        if (!written.AsSpan().SequenceEqual(rewritten))
            throw new FuzzFault("the " + what + " does not read back as written");
    }

    private static byte[] ManifestBytes(BundleDatas datas)
    {
        using var buffer = new MemoryStream();
        BundleDatas.Serialize(buffer, datas);
        return buffer.ToArray();
    }

    // The bundle manifest archive as downloaded or found in the cache.
    private static string Manifest(byte[] input)
    {
        BundleDatas? datas = BundleDatas.Deserialize(new MemoryStream(input, writable: false));
        if (datas == null)
            return "refused";
        byte[] written = ManifestBytes(datas);
        BundleDatas? again = BundleDatas.Deserialize(new MemoryStream(written, writable: false));
        WritesBackTheSame("manifest", written, again == null ? null : ManifestBytes(again));
        return "read " + datas.Datas.Count + " bundles";
    }

    // The source list archive as packaged, cached or downloaded.
    private static string Sources(byte[] input)
    {
        BundleSourceManifest? list = BundleSourceManifest.Deserialize(input);
        if (list == null)
            return "refused";
        byte[] written = BundleSourceManifest.ToBytes(list);
        BundleSourceManifest? again = BundleSourceManifest.Deserialize(written);
        WritesBackTheSame("source list", written, again == null ? null : BundleSourceManifest.ToBytes(again));
        return "read " + list.sources.Count + " sources";
    }

    // The diff table in its network form (a length and one LZ4 block).
    private static string DiffTable(byte[] input)
    {
        BsDiffDatas? table = BsDiffDatas.FromWrapped(input);
        if (table == null)
            return "refused";
        byte[] written = BsDiffDatas.ToWrapped(table);
        BsDiffDatas? again = BsDiffDatas.FromWrapped(written);
        WritesBackTheSame("diff table", written, again == null ? null : BsDiffDatas.ToWrapped(again));
        return "read " + table.GetCount() + " patches";
    }

    // The BI cache file left by an earlier run. Whatever it loads, the saver must write so that it loads the same,
    // less the records the saver documents it leaves out (over the caps once written: a broken name grows when read).
    private static string BiCache(byte[] input)
    {
        string path = FuzzEnvironment.ScratchPath("bi.cache");
        File.WriteAllBytes(path, input);
        try
        {
            List<(string Name, byte[] Bytes)> records;
            try
            {
                records = BICacheFile.Load(path);
            }
            catch (InvalidDataException)
            {
                return "refused";
            }
            BICacheFile.Save(path, records);
            List<(string Name, byte[] Bytes)> again;
            try
            {
                again = BICacheFile.Load(path);
            }
            catch (InvalidDataException e)
            {
                throw new FuzzFault("the BI cache as saved is refused: " + e.Message);
            }
            var kept = records.Where(r => Encoding.UTF8.GetByteCount(r.Name) <= BICacheFile.MaxNameBytes).ToList();
            if (again.Count != kept.Count || !again.Zip(kept).All(p => p.First.Name == p.Second.Name && p.First.Bytes.AsSpan().SequenceEqual(p.Second.Bytes)))
                throw new FuzzFault("the BI cache does not load back as saved");
            return "read " + records.Count + " records" + (kept.Count < records.Count ? ", saved " + kept.Count : "");
        }
        finally
        {
            File.Delete(path);
        }
    }

    // One mail cache value (the plaintext of a cache file); what decodes must encode and decode to the same bytes.
    private static string MailCache(byte[] input)
    {
        object value;
        try
        {
            value = MailCacheCodec.Decode(input);
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
        byte[] written = MailCacheCodec.Encode(value);
        byte[] rewritten;
        try
        {
            rewritten = MailCacheCodec.Encode(MailCacheCodec.Decode(written));
        }
        catch (InvalidDataException e)
        {
            throw new FuzzFault("the mail cache value as encoded is refused: " + e.Message);
        }
        WritesBackTheSame("mail cache value", written, rewritten);
        return "read " + MailCacheCodec.KindOf(value);
    }

    // An avatar cache record file; what reads must be written and read back to the same bytes.
    private static string AvatarRecord(byte[] input)
    {
        string path = FuzzEnvironment.ScratchPath("avatar");
        File.WriteAllBytes(path, input);
        try
        {
            Avatar? avatar = AvatarIOManager.Instance.ReadAvatarFromFile(path);
            if (avatar == null)
                return "refused";
            AvatarIOManager.Instance.WriteAvatarToFile(avatar, path);
            byte[] written = File.ReadAllBytes(path);
            Avatar? again = AvatarIOManager.Instance.ReadAvatarFromFile(path);
            byte[]? rewritten = null;
            if (again != null)
            {
                AvatarIOManager.Instance.WriteAvatarToFile(again, path);
                rewritten = File.ReadAllBytes(path);
            }
            WritesBackTheSame("avatar record", written, rewritten);
            return "read code " + avatar.code;
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The web-asset cache list ("WebAssetsManifest") as found at start; a damaged one keeps the entries before the
    // damage. What it reads, its writer writes, and that reads back whole to the same bytes.
    private static string WebAssetList(byte[] input)
    {
        var list = new WebAssetsCachingManifest();
        bool whole = list.Read(input);
        byte[] written = list.Write();
        var again = new WebAssetsCachingManifest();
        WritesBackTheSame("web-asset cache list", written, again.Read(written) ? again.Write() : null);
        int entries = list.assetCaches.Count;
        return (whole ? "read " : "damaged, kept ") + entries + " entries";
    }

    /// <summary>The text-asset extraction record as its writer writes it.</summary>
    public static byte[] ExtractRecordBytes(IReadOnlyList<(string Bundle, string Hash)> records)
    {
        using var buffer = new MemoryStream();
        BundleTextAssetExtractor.WriteRecord(buffer, records);
        return buffer.ToArray();
    }

    private static List<(string Bundle, string Hash)> ReadExtractRecord(string path) =>
        BundleTextAssetExtractor.ReadRecord(path).hashes.Select(h => (h.name, h.hash)).ToList();

    // The text-asset extraction record ("BundleHashes") as found in the extract folder; the records before any damage
    // count (a bundle it does not name is extracted again). What it reads, its writer writes, and that reads back to
    // the same bytes.
    private static string ExtractRecord(byte[] input)
    {
        string path = FuzzEnvironment.ScratchPath("BundleHashes");
        File.WriteAllBytes(path, input);
        try
        {
            var records = ReadExtractRecord(path);
            byte[] written = ExtractRecordBytes(records);
            File.WriteAllBytes(path, written);
            WritesBackTheSame("extraction record", written, ExtractRecordBytes(ReadExtractRecord(path)));
            return "read " + records.Count + " records";
        }
        finally
        {
            File.Delete(path);
        }
    }

#pragma warning disable CS0618 // marked obsolete, yet still reads the rows stored on the device
    /// <summary>Puts <paramref name="bytes"/> in place as the channel login table and gives a fresh table over it.</summary>
    public static SdkUserTable UserTableOver(byte[] bytes)
    {
        FuzzEnvironment.Start();
        SdkUserTable.ResetInstance();
        string path = Path.Combine(Application.PersistentDataPath, SdkUserTable.FileName);
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllBytes(path, bytes);
        return SdkUserTable.Ins;
    }

    // The channel login table as found on disk. A damaged file is refused with the XML, number, Base64 or
    // sealing error it holds; what reads must be written back (as the table rewrites a row) and read the same.
    private static string UserTable(byte[] input)
    {
        SdkUserTable table = UserTableOver(input);
        SDKAuthChannelUserInfo? last;
        try
        {
            last = table.GetLastInfo();
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or CryptographicException)
        {
            return "refused";
        }
        finally
        {
            SdkUserTable.ResetInstance();
        }
        if (last == null)
            return "no rows";
        table = SdkUserTable.Ins;
        table.UpdateInfo(last);
        SDKAuthChannelUserInfo? again = table.GetLastInfo();
        SdkUserTable.ResetInstance();
        if (again == null || again.LoginType != last.LoginType || again.LoginTimeStamp != last.LoginTimeStamp
            || again.Token != last.Token || again.UserId != last.UserId || again.Email != last.Email || again.JsonString != last.JsonString)
            throw new FuzzFault("the newest row does not read back as written");
        return "newest row read";
    }
#pragma warning restore CS0618
}
