using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>
/// The cache list: which version of which address is on disk. Written by cache workers and read on
/// the main thread, so every member takes the list's lock.
/// </summary>
public sealed class WebAssetsCachingManifest
{
    private readonly object mGate = new();
    public readonly List<WebAssetCache> assetCaches = new();

    public bool IsVersionCached(string url, string version)
    {
        lock (mGate)
        {
            foreach (var c in assetCaches)
                if (c.url == url && c.version == version) return true;
            return false;
        }
    }

    public void WriteCache(string url, string version)
    {
        lock (mGate)
        {
            foreach (var c in assetCaches)
            {
                if (c.url != url) continue;
                c.version = version;
                return;
            }
            assetCaches.Add(new WebAssetCache { url = url, version = version });
        }
    }

    /// <summary>Drops the entry of an address (its file could not be read).</summary>
    public void Remove(string url)
    {
        lock (mGate) assetCaches.RemoveAll(c => c.url == url);
    }

    public List<WebAssetCache> Snapshot()
    {
        lock (mGate) return new List<WebAssetCache>(assetCaches);
    }

    public void Clear()
    {
        lock (mGate) assetCaches.Clear();
    }

    public byte[] Write()
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, new UTF8Encoding(false), leaveOpen: true))
        {
            lock (mGate)
            {
                writer.Write(assetCaches.Count);
                foreach (var c in assetCaches) c.Write(writer);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Reads the list as <see cref="Write"/> wrote it, in place of what it held; false when the bytes are empty or
    /// damaged, which is logged. A damaged list keeps the entries before the damage: each names a file that is read
    /// whole or dropped when it is loaded, so nothing else is fetched again.
    /// </summary>
    public bool Read(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            ResLog.Error("[WebAssetsManifest] Illegal bytes input.");
            return false;
        }
        lock (mGate)
        {
            try
            {
                using var reader = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false));
                int count = reader.ReadInt32();
                assetCaches.Clear();
                for (int i = 0; i < count; i++)
                {
                    var entry = new WebAssetCache();
                    entry.Read(reader);
                    assetCaches.Add(entry);
                }
                return true;
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
            {
                ResLog.Error(string.Format("[WebAssetsManifest] The cache list is damaged after {0} entries: {1}", assetCaches.Count, e.Message));
                return false;
            }
        }
    }
}
