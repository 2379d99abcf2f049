/*
 * Holds a load's results, which stay null and empty until Finish stores them and then marks the
 * operation complete.
 */
using System;

namespace Engine;

/// <summary>An asynchronous object load from a bundle.</summary>
public sealed class ContentBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }
    public EngineObject[] AllAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void Finish(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        // Comes after both assignments, so code that sees the operation completed also finds its
        // results set.
        Complete();
    }
}
