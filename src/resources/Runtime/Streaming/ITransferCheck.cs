namespace QEL.ResourceManagement;

/// <summary>
/// The check of a download's body, told on the transfer's thread once the body is on disk. Held as an object, not as a
/// delegate: the update sets one on every bundle.
/// </summary>
internal interface ITransferCheck
{
    /// <summary>The body is in <paramref name="file"/>; <paramref name="writtenCrc32"/> is its CRC-32 when taken as it was written.</summary>
    void Check(string file, uint? writtenCrc32);
}
