/*
 * Builds packaged content for tests in two stages: the Add and Set methods write bundle files and
 * collect their entries in one BundleDatas, then Apply turns that into a manifest and hands it to
 * the static BundleManager. Bundle files are written at once, but the manager learns of them only
 * through Apply. Png makes image bytes in memory, independent of the collected entries.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using Engine;
using QEL.ResourceManagement;

namespace Resources.Tests.Support;

/// <summary>
/// Real content bundles written into the packaged-data folder and a manifest that lists them as
/// packaged, merged into the bundle manager. Bundle names are lower case, as the packaged loads expect.
/// </summary>
public sealed class PackagedContent
{
    private readonly BundleDatas mDatas = new();

    /// <summary>Writes a bundle holding the assets that <paramref name="fill"/> adds, and lists each path as held by it.</summary>
    public string AddBundle(string bundleName, Action<ContentBundleWriter> fill, params string[] assetPaths)
    {
        // The file goes where BundleUtility looks for packaged bundles, so the engine must already
        // be running with the test's own folders.
        var writer = new ContentBundleWriter();
        fill(writer);
        string file = BundleUtility.GetInternalPath(bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        writer.Write(file);
        // Hashed from the finished file, so the manifest entry matches the bytes on disk.
        var hash = Hash128.FromBytes(MD5.HashData(File.ReadAllBytes(file))).ToString();
        mDatas.Datas[bundleName] = new BundleData
        {
            bundleName = bundleName,
            bundleHash = hash,
            bundleInPack = true,
            bundleDependencies = Array.Empty<string>(),
            bundleSize = new FileInfo(file).Length,
        };
        foreach (var path in assetPaths) mDatas.Names[path] = new BundleName { bundleName = bundleName };
        return hash;
    }

    /// <summary>Lists an asset path as held by a bundle that was never written (its loads fail).</summary>
    public void AddMissingBundle(string bundleName, params string[] assetPaths)
    {
        // bundleInPack is left unset, so Apply does not list the bundle as local.
        mDatas.Datas[bundleName] = new BundleData { bundleName = bundleName, bundleHash = new string('a', 32), bundleDependencies = Array.Empty<string>() };
        foreach (var path in assetPaths) mDatas.Names[path] = new BundleName { bundleName = bundleName };
    }

    /// <summary>
    /// The bundle must have been added before, as its existing entry is changed.
    /// </summary>
    public void SetGroups(string bundleName, string groups) => mDatas.Datas[bundleName].groups = groups;

    /// <summary>
    /// Changes the entry and not the file, so the two can be made to disagree. Call it before
    /// Apply, which copies the hash into LocalBundles.
    /// </summary>
    public void SetHash(string bundleName, string hash) => mDatas.Datas[bundleName].bundleHash = hash;

    public void AddSprite(string assetPath, string atlasPath, string spriteName) =>
        mDatas.Sprites[assetPath] = new SpriteInfo { atlasPath = atlasPath, spriteName = spriteName };

    public void AddAtlas(string atlasName, string atlasPath) => mDatas.Atlases[atlasName] = atlasPath;

    public void AddAddress(string address, string assetPath) => mDatas.AddAddress("", address, assetPath);

    /// <summary>Replaces the bundle manager's manifest with this content.</summary>
    public void Apply()
    {
        // Dropped first, because the merge below would otherwise add to what an earlier manifest
        // left.
        BundleManager.ResetManifest();
        var manifest = new BundleManifest();
        manifest.ReadFromData(mDatas);
        BundleManager.MergeBundleManifest(manifest);
        // Packaged bundles are entered as local under the manifest's own hash, which marks them as
        // present and current.
        foreach (var (name, data) in mDatas.Datas)
            if (data.bundleInPack) BundleManager.LocalBundles[name] = data.bundleHash;
    }

    /// <summary>A small PNG of the given size (solid colour).</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row opens with filter type 0 (none), followed by four bytes per pixel: a 2 by 3
            // image gives 3 * (1 + 8) = 27 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write(new byte[] { r, g, b, 255 });
        }
        var packed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so the packed data is
        // complete only after this using; leaveOpen keeps the memory stream from being closed with
        // it.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA. The last three header bytes stay 0:
        // standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, four-letter ASCII type, data, CRC. The length counts the data
    /// alone while the CRC covers type and data, so the empty IEND has length 0, a CRC over 4 bytes
    /// and takes 12 bytes in all.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        output.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typed));
        output.Write(crc);
    }
}
