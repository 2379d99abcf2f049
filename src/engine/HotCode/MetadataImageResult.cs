namespace Engine;

/// <summary>Outcome of <see cref="HotCodeRuntime.LoadMetadataImage"/>.</summary>
public enum MetadataImageResult
{
    Ok = 0,

    /// <summary>The bytes are not a valid ECMA-335 image with an assembly definition.</summary>
    InvalidImage = 1,

    /// <summary>An image of the same assembly name was already recorded.</summary>
    AlreadyLoaded = 2,

    /// <summary>No bytes, or a mode outside the enumeration.</summary>
    InvalidArgument = 3,
}
