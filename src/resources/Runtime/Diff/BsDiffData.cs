using Engine;

namespace QEL.ResourceManagement;

/// <summary>One block-diff patch: the bundle version it builds, the version it applies to, and its size.</summary>
public sealed class BsDiffData
{
    public string newBundleHash = string.Empty;
    public string oldBundleHash = string.Empty;
    public long patchSize;

    public Hash128 NewBundleHash128
    {
        get => Hash128.Parse(newBundleHash);
        set => newBundleHash = value.ToString();
    }

    public Hash128 OldBundleHash128
    {
        get => Hash128.Parse(oldBundleHash);
        set => oldBundleHash = value.ToString();
    }
}
