namespace Engine;

/// <summary>How a supplementary metadata image relates to the precompiled module it supplements.</summary>
public enum MetadataImageMode
{
    /// <summary>The image is exactly the module that was precompiled.</summary>
    Consistent = 1,

    /// <summary>The image is a superset of the precompiled module (the usual case).</summary>
    SuperSet = 2,
}
