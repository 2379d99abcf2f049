using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace Engine;

/// <summary>
/// The engine's bundle cache: entries "&lt;cache&gt;/&lt;name&gt;/&lt;32-hex hash&gt;/__data" with "__info" beside
/// them ("-1", the stamp in tens of seconds since 1970, "1", "__data"), "__data_tmp" while a download runs.
/// A version is cached when both "__data" and "__info" exist. Unused entries older than the
/// expiration delay are removed when the cache starts.
/// </summary>
public static class BundleCache
{
    public const string DataFileName = "__data";
    public const string InfoFileName = "__info";
    public const string TempSuffix = "_tmp";
    public const int DefaultExpirationDelay = 150 * 86400;
    private const long Utc1970Tick = 621355968000000000L;

    private static readonly object sGate = new();
    // A folder always maps to the same one of these; two folders may share one, and their writers then take turns for
    // the few file calls an info write takes. A lock per folder was an object and a table entry kept for every entry
    // ever written.
    private static readonly object[] sEntryGates = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();
    private static string? sStartedFor;
    private static string sPath = "";
    private static int sExpirationDelay = DefaultExpirationDelay;
    private static bool sSubscribed;
    private static volatile bool sStampFailureLogged;

    /// <summary>The folder that new entries are written to.</summary>
    public static string CachePath
    {
        get
        {
            EnsureStarted();
            lock (sGate) return sPath;
        }
    }

    /// <summary>The cache folder is usable.</summary>
    public static bool Valid
    {
        get
        {
            EnsureStarted();
            lock (sGate) return sPath.Length > 0 && Directory.Exists(sPath);
        }
    }

    /// <summary>The start-up clean-up has finished.</summary>
    public static bool Ready
    {
        get
        {
            EnsureStarted();
            return true;
        }
    }

    /// <summary>Seconds an entry may stay unused before the start-up clean-up removes it.</summary>
    public static int ExpirationDelay
    {
        get { lock (sGate) return sExpirationDelay; }
        set { lock (sGate) sExpirationDelay = Math.Max(1, value); }
    }

    /// <summary>Points the cache at another folder (tests, tools); the folder is created.</summary>
    public static void SetCachePath(string path)
    {
        lock (sGate)
        {
            sPath = Path.GetFullPath(path);
            Directory.CreateDirectory(sPath);
            sStartedFor = Application.PersistentDataPath;
        }
    }

    /// <summary>The entry folder of a bundle name at a version; a name that is not <see cref="IsPlainName">plain</see> is refused.</summary>
    public static string GetEntryFolder(string bundleName, Hash128 hash)
    {
        if (!IsPlainName(bundleName))
            throw new ArgumentException("'" + bundleName + "' cannot name a bundle cache entry.", nameof(bundleName));
        return EntryFolder(bundleName, hash);
    }

    /// <summary>
    /// The entry folder of the bundle an address names (<see cref="NameOfUrl"/>) at a version, made as one string; an
    /// address whose name is not <see cref="IsPlainName">plain</see> is refused as <see cref="GetEntryFolder"/> refuses it.
    /// </summary>
    public static string GetEntryFolderOfUrl(string url, Hash128 hash)
    {
        var name = NameSpanOfUrl(url);
        if (!IsPlainName(name)) throw new ArgumentException("'' cannot name a bundle cache entry.", "bundleName");
        return EntryFolder(name, hash);
    }

    private static string EntryFolder(ReadOnlySpan<char> bundleName, Hash128 hash)
    {
        Span<char> hashText = stackalloc char[32];
        hash.TryFormat(hashText);
        return Path.Join(CachePath, bundleName, hashText);
    }

    /// <summary>
    /// A name that stays one folder inside the cache: not empty, not "." or "..", and free of path separators
    /// and characters no file name may hold.
    /// </summary>
    public static bool IsPlainName(string? name) => name != null && IsPlainName(name.AsSpan());

    private static bool IsPlainName(ReadOnlySpan<char> name) =>
        !name.IsEmpty && !name.SequenceEqual(".") && !name.SequenceEqual("..") && name.IndexOfAny(sNameBreakers) < 0;

    // Separators of every platform and what no file name may hold here (a fresh array per call of the runtime's list
    // was an allocation for every cache path an update computes).
    private static readonly SearchValues<char> sNameBreakers = SearchValues.Create(['/', '\\', .. Path.GetInvalidFileNameChars()]);

    public static string GetDataPath(string bundleName, Hash128 hash) => Path.Combine(GetEntryFolder(bundleName, hash), DataFileName);

    /// <summary>
    /// The bundle name under which an address is cached: its file name without extension; "" when that is no
    /// <see cref="IsPlainName">plain name</see> (an address ending in "/..." would otherwise name "..").
    /// </summary>
    public static string NameOfUrl(string url)
    {
        var name = NameSpanOfUrl(url);
        return IsPlainName(name) ? name.ToString() : "";
    }

    private static ReadOnlySpan<char> NameSpanOfUrl(string url)
    {
        var path = url.AsSpan();
        int query = path.IndexOfAny('?', '#');
        if (query >= 0) path = path[..query];
        return Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
    }

    public static bool IsVersionCached(string bundleName, Hash128 hash)
    {
        if (!IsPlainName(bundleName) || !hash.IsValid) return false;
        string folder = GetEntryFolder(bundleName, hash);
        return File.Exists(Path.Combine(folder, DataFileName)) && File.Exists(Path.Combine(folder, InfoFileName));
    }

    public static bool IsVersionCachedForUrl(string url, Hash128 hash) => IsVersionCached(NameOfUrl(url), hash);

    /// <summary>
    /// Refreshes the entry's stamp so the clean-up keeps it; false when the version is not cached. The refresh
    /// is best effort: a failed write (a full disk) leaves the old stamp, is logged once, and the entry stays usable.
    /// </summary>
    public static bool MarkAsUsed(string url, Hash128 hash)
    {
        string name = NameOfUrl(url);
        if (!IsVersionCached(name, hash)) return false;
        try
        {
            WriteInfo(Path.Combine(GetEntryFolder(name, hash), InfoFileName));
            sStampFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!sStampFailureLogged)
            {
                sStampFailureLogged = true;
                Debug.LogWarning("The bundle cache could not refresh the stamp of " + name + "/" + hash + ": " + e.Message);
            }
        }
        return true;
    }

    /// <summary>The info file's text for now: four lines, each ended by a line feed.</summary>
    public static string InfoText() => "-1\n" + Stamp(Time.UtcNow).ToString(CultureInfo.InvariantCulture) + "\n1\n" + DataFileName + "\n";

    /// <summary>The bytes (UTF-8) of <see cref="InfoText"/> written into <paramref name="destination"/>; their count.</summary>
    public static int WriteInfoText(Span<byte> destination)
    {
        if (!System.Text.Unicode.Utf8.TryWrite(destination, CultureInfo.InvariantCulture, $"-1\n{Stamp(Time.UtcNow)}\n1\n{DataFileName}\n", out int written))
            throw new ArgumentException("Too short for the info text.", nameof(destination));
        return written;
    }

    /// <summary>The longest info text: a stamp of up to 20 characters and the fixed lines.</summary>
    public const int MaxInfoTextBytes = 40;

    /// <summary>Tens of seconds since 1970-01-01 UTC.</summary>
    public static long Stamp(DateTime utc) => (utc.Ticks - Utc1970Tick) / 100000000L;

    /// <summary>Writes an info file through a flushed temporary file and a rename; a failed write leaves no temporary file.</summary>
    public static void WriteInfo(string infoPath)
    {
        lock (EntryGate(Path.GetDirectoryName(infoPath)!))
            AtomicFile.WriteAllText(infoPath, InfoText(), TempSuffix);
    }

    /// <summary>
    /// The lock of one entry folder (shared with some other folders; hold no other entry's lock while holding it). Every
    /// writer of an entry's "__info" holds it: two requests for one bundle end together and would otherwise write the
    /// one temporary info file at once, and the loser would remove the entry.
    /// </summary>
    public static object EntryGate(string entryFolder) =>
        sEntryGates[(uint)StringComparer.Ordinal.GetHashCode(Path.GetFullPath(entryFolder)) % (uint)sEntryGates.Length];

    /// <summary>
    /// Completes an entry whose "__data" is in place by writing its "__info". When that fails the data goes too,
    /// so an entry is either whole or absent, and the failure is rethrown.
    /// </summary>
    public static void CompleteEntry(string dataPath)
    {
        string folder = Path.GetDirectoryName(dataPath)!;
        try
        {
            WriteInfo(Path.Combine(folder, InfoFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(dataPath);
            try { Directory.Delete(folder); }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The versions cached for a bundle name.</summary>
    public static IReadOnlyList<Hash128> GetCachedVersions(string bundleName)
    {
        var list = new List<Hash128>();
        if (!IsPlainName(bundleName)) return list;
        string folder = Path.Combine(CachePath, bundleName);
        if (!Directory.Exists(folder)) return list;
        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            var hash = Hash128.Parse(Path.GetFileName(dir));
            if (hash.IsValid && IsVersionCached(bundleName, hash)) list.Add(hash);
        }
        return list;
    }

    /// <summary>Deletes every entry; false when some could not be deleted (in use).</summary>
    public static bool ClearCache()
    {
        string path = CachePath;
        bool ok = true;
        if (!Directory.Exists(path)) return true;
        foreach (var dir in Directory.EnumerateDirectories(path))
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
        }
        return ok;
    }

    /// <summary>Removes entries whose stamp is older than the expiration delay; returns how many went.</summary>
    public static int CleanUnused()
    {
        string path = CachePath;
        if (!Directory.Exists(path)) return 0;
        long now = Stamp(Time.UtcNow);
        long limit = ExpirationDelay / 10;
        int removed = 0;
        foreach (var nameDir in Directory.EnumerateDirectories(path))
        {
            foreach (var entry in Directory.EnumerateDirectories(nameDir))
            {
                long? stamp = ReadStamp(Path.Combine(entry, InfoFileName));
                if (stamp == null || now - stamp.Value <= limit) continue;
                try
                {
                    Directory.Delete(entry, recursive: true);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            try
            {
                if (!Directory.EnumerateFileSystemEntries(nameDir).GetEnumerator().MoveNext()) Directory.Delete(nameDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>The stamp of an info file, or null when it is missing or not in the four-line form.</summary>
    public static long? ReadStamp(string infoPath)
    {
        try
        {
            if (!File.Exists(infoPath)) return null;
            string[] lines = File.ReadAllText(infoPath).Split('\n');
            // "-1", the stamp, "1", the data file name, each ended by a line feed: five parts, the last empty.
            bool fourLines = lines.Length == 5 && lines[0] == "-1" && lines[2] == "1" && lines[3] == DataFileName && lines[4].Length == 0;
            return fourLines && long.TryParse(lines[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long s) ? s : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void EnsureStarted()
    {
        string current = Application.PersistentDataPath;
        bool clean = false;
        lock (sGate)
        {
            if (!sSubscribed)
            {
                sSubscribed = true;
                EngineRuntime.Initialized += () => { lock (sGate) sStartedFor = null; };
            }
            if (sStartedFor == current) return;
            sStartedFor = current;
            sPath = current.Length == 0 ? "" : Path.Combine(current, "BundleCache");
            if (sPath.Length > 0)
            {
                Directory.CreateDirectory(sPath);
                clean = true;
            }
        }
        if (clean) CleanUnused();
    }
}
