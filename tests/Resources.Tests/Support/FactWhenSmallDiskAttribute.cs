namespace Resources.Tests.Support;

/// <summary>A fact that needs a small tmpfs of its own; skipped with the reason where this machine cannot mount one.</summary>
public sealed class FactWhenSmallDiskAttribute : FactAttribute
{
    public FactWhenSmallDiskAttribute()
    {
        if (SmallDisk.WhyNot is { } why)
            Skip = "Needs a small tmpfs (root with the right to mount): " + why;
    }
}
