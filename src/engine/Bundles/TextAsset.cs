using System;
using System.Text;

namespace Engine;

/// <summary>Raw bytes loaded from a bundle, readable as text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] mBytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        mBytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    /// <summary>A copy of the bytes.</summary>
    public byte[] Bytes => (byte[])mBytes.Clone();

    /// <summary>The bytes without a copy.</summary>
    public ReadOnlyMemory<byte> Data => mBytes;

    public string Text => Encoding.UTF8.GetString(mBytes);

    internal override void DestroyNow() => IsDestroyed = true;
}
