using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Builds a content bundle in memory and writes it (the content tool's pack uses it).</summary>
public sealed class ContentBundleWriter
{
    private readonly List<(string Name, BundleObjectType Type, int Parent, byte[] Payload)> mEntries = new();
    private bool mHasScenes;
    private bool mHasAssets;

    public int Count => mEntries.Count;

    public int AddText(string name, byte[] bytes) => AddAsset(name, BundleObjectType.Text, -1, bytes);

    public int AddData(string name, string json) => AddAsset(name, BundleObjectType.Data, -1, Encoding.UTF8.GetBytes(json));

    /// <summary>A texture and, as its sub-object, a sprite of the whole image with a centred pivot.</summary>
    public int AddTextureWithSprite(string name, byte[] encoded)
    {
        var (w, h) = Texture2D.ReadSize(encoded);
        int texture = AddAsset(name, BundleObjectType.Texture, -1, ContentBundleFormat.TexturePayload(w, h, encoded));
        AddAsset(name, BundleObjectType.Sprite, texture, ContentBundleFormat.SpritePayload(texture, 0, 0, w, h, 0.5f, 0.5f));
        return texture;
    }

    public int AddPrefab(string name, PrefabNode root) =>
        AddAsset(name, BundleObjectType.Prefab, -1, JsonSerializer.SerializeToUtf8Bytes(root));

    /// <summary>A scene by its path; a bundle holds either scenes or assets, not both.</summary>
    public int AddScene(string scenePath, IReadOnlyList<PrefabNode> roots)
    {
        if (mHasAssets) throw new InvalidOperationException("A bundle with assets cannot hold scenes: " + scenePath);
        mHasScenes = true;
        mEntries.Add((scenePath, BundleObjectType.Scene, -1, JsonSerializer.SerializeToUtf8Bytes(roots)));
        return mEntries.Count - 1;
    }

    public void Write(string path) =>
        ContentBundleFormat.Write(path, mHasScenes ? ContentBundleFormat.FlagStreamedScenes : (ushort)0, mEntries);

    private int AddAsset(string name, BundleObjectType type, int parent, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (mHasScenes) throw new InvalidOperationException("A scene bundle cannot hold assets: " + name);
        mHasAssets = true;
        mEntries.Add((name, type, parent, payload));
        return mEntries.Count - 1;
    }
}
