namespace Engine.Jobs;

/// <summary>Whether a new native array is zero-filled.</summary>
public enum NativeArrayOptions
{
    /// <summary>The contents are undefined (scratch memory may hold old values).</summary>
    UninitializedMemory = 0,

    /// <summary>Every element starts at its default value.</summary>
    ClearMemory = 1,
}
