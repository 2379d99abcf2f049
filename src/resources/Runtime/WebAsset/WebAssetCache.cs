using System.IO;

namespace QEL;

/// <summary>One cache-list entry; the two time fields are kept and written back unchanged.</summary>
public sealed class WebAssetCache
{
    public string url = "";
    public string version = "";
    public long cacheTime;
    public int expiration;

    public void Write(BinaryWriter writer)
    {
        writer.Write(url);
        writer.Write(version);
        writer.Write(cacheTime);
        writer.Write(expiration);
    }

    public void Read(BinaryReader reader)
    {
        url = reader.ReadString();
        version = reader.ReadString();
        cacheTime = reader.ReadInt64();
        expiration = reader.ReadInt32();
    }
}
