using System.Globalization;

namespace Engine;

/// <summary>
/// The CRC-32 check of one content bundle's data, in one home for every step that checks it: the engine's handler over
/// the bytes it received, a download on its transfer's thread once the body is on disk, and the cache writer before it
/// registers or loads the entry. A CRC of 0 (the manifest gives none) checks nothing. The check also carries whether
/// the latest transfer already matched, so the cache writer does not read that file back a second time.
/// </summary>
public sealed class BundleCheck
{
    private volatile bool mVerifiedByTransfer;

    public BundleCheck(uint crc32) => Crc32 = crc32;

    /// <summary>The expected CRC-32; 0 when none is given.</summary>
    public uint Crc32 { get; }

    /// <summary>A CRC is given, so the data is checked.</summary>
    public bool ChecksData => Crc32 != 0;

    /// <summary>True when <paramref name="actual"/> is the expected CRC, or when none is given.</summary>
    public bool Matches(uint actual) => Crc32 == 0 || actual == Crc32;

    /// <summary>What a mismatch reports (and logs): the expected and the calculated CRC.</summary>
    public string MismatchMessage(uint actual) =>
        string.Format(CultureInfo.InvariantCulture, "CRC Mismatch. Provided {0}, calculated {1} from data. Will not load AssetBundle", Crc32, actual);

    /// <summary>The notice that a bundle's manifest gives no CRC, so its data goes unchecked.</summary>
    public static string NoCrcNotice(string bundleName) => $"Bundle {bundleName} has no CRC in the manifest; its data is not checked.";

    /// <summary>A new try of the transfer: nothing of it is verified yet.</summary>
    public void BeginTransfer() => mVerifiedByTransfer = false;

    /// <summary>
    /// A transfer's body is whole on disk with CRC <paramref name="actual"/> (on the transfer's thread); remembered so the
    /// cache writer can skip its own read. A mismatch is left to the cache writer, which reports it.
    /// </summary>
    public bool TransferEnded(uint actual)
    {
        bool match = Matches(actual);
        mVerifiedByTransfer = match;
        return match;
    }

    /// <summary>
    /// Whether the data file must be read for its CRC: a CRC is given, unless the data was <paramref name="justTransferred"/>
    /// and that transfer already matched.
    /// </summary>
    public bool NeedsFileRead(bool justTransferred) => ChecksData && !(justTransferred && mVerifiedByTransfer);
}
