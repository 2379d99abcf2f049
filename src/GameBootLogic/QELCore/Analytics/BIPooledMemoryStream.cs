using System.IO;

namespace QEL;

/// <summary>A growable buffer of the BI buffer pool.</summary>
public sealed class BIPooledMemoryStream : MemoryStream
{
    public bool IsIdle { get; internal set; } = true;
}
