namespace Engine.Jobs;

/// <summary>Lifetime of a native container's memory.</summary>
public enum Allocator
{
    /// <summary>No memory; the container is not created.</summary>
    None = 0,

    /// <summary>Short-lived scratch memory of one thread (one job call or one frame); reused after it is disposed.</summary>
    Temp = 1,

    /// <summary>Scratch memory that lives for the duration of a job; reused after it is disposed.</summary>
    TempJob = 2,

    /// <summary>Long-lived memory, freed when the container is disposed.</summary>
    Persistent = 3,
}
