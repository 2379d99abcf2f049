/*
 * Keeps plain-file copies of text assets from a fixed set of bundles and opens them by asset path.
 * ExtractAsync compares the last record with the present bundle hashes and files, then
 * StartExtracting starts a writer task and ExtractInternal feeds it loaded streams through a
 * blocking queue. The hash record is written only after the writer ends without an exception, so
 * an interrupted run is noticed and repeated. LoadTextStream and IsExtracted find the copies by
 * the same naming rule as the writer and remember the paths. Run one extraction at a time, because
 * the temporary file names are the same in every run.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Security;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Copies the text assets of a few bundles (tables, localization, sound-bank descriptions) into plain
/// files of the extract folder, so they can be opened without their bundles. "BundleHashes" records
/// each bundle's hash at extraction; a changed hash, a missing file or a missing record extracts the
/// bundle again. Assets load on the main thread (about 10 ms per frame); one writer thread writes.
/// </summary>
public static class BundleTextAssetExtractor
{
    /// <summary>
    /// Milliseconds of loading after which ExtractInternal yields to the next frame. It is checked
    /// after each asset, so one slow asset can exceed it.
    /// </summary>
    public const int AssetLoadingTimePerFrame = 10;
    private const string RecordFileName = "BundleHashes";

    /// <summary>
    /// The extension is matched as a plain suffix of the asset path, and an empty one takes every
    /// asset of the bundle. A bundle added here is missing from existing records, so the next run
    /// extracts it.
    /// </summary>
    private static readonly (string Bundle, string Extension)[] m_ExtractingAssetBundlePatterns =
    {
        ("config.ab", "bytes"),
        ("localization.ab", ""),
        ("audio.multilingualsoundbankdics.bytes.ab", ""),
        ("audio.soundbankevents.bytes.ab", ""),
        ("audio.dependencebank.bytes.ab", ""),
    };

    /// <summary>
    /// Maps asset paths to extracted files already seen on disk. A remembered path is not checked
    /// again, so whatever deletes the files must clear this map too.
    /// </summary>
    private static readonly Dictionary<string, string> m_BundleAssetToFilePath = new(StringComparer.Ordinal);
    private static Task? m_WritingTask;
    private static BlockingCollection<WritingFile>? m_WritingFiles;
    private static string? m_ExtractDirectory;

    /// <summary>Whether <see cref="LoadTextStream"/> serves extracted files.</summary>
    public static bool Enable { get; set; }

    /// <summary>
    /// Resolved once and cached. ExtractAsync reads it before starting any background work, so the
    /// application path is queried on the calling thread and not by the writer.
    /// </summary>
    private static string ExtractDirectory => m_ExtractDirectory ??= Application.PersistentDataPath + "/extract";

    /// <summary>Brings the extract folder up to date; <paramref name="progress"/> hears 0..1.</summary>
    public static async Task ExtractAsync(Action<float> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var assets = new List<string>();
        // No folder means that nothing was extracted before, so every pattern is taken without
        // reading a record.
        if (!Directory.Exists(ExtractDirectory))
        {
            GetExtractingAssets(assets);
            if (assets.Count > 0) Directory.CreateDirectory(ExtractDirectory);
            await StartExtracting(assets, progress);
            return;
        }
        var records = await EngineTask.RunOnThreadPool(ReadBundleHashes);
        var toExtract = new List<string>();
        var working = new List<string>();
        foreach (var record in records.hashes)
        {
            // A changed hash makes the existing files stale, so the bundle is queued without
            // looking at them.
            if (!string.Equals(BundleManager.GetHash128(record.name).ToString(), record.hash, StringComparison.Ordinal))
            {
                toExtract.Add(record.name);
                continue;
            }
            // The hash still matches, so one missing file is enough to queue the whole bundle; the
            // break keeps it from being queued again for the next missing file.
            GetExtractingAssets(record.name, working);
            foreach (var asset in working)
            {
                if (File.Exists(AssetPathToExtractedFilePath(asset))) continue;
                toExtract.Add(record.name);
                break;
            }
            working.Clear();
        }
        // Catches bundles that the record does not name, whether because the table has grown or
        // because reading stopped at damage.
        foreach (var (bundle, _) in m_ExtractingAssetBundlePatterns)
            if (!records.Contains(bundle)) toExtract.Add(bundle);
        GetExtractingAssets(toExtract, assets);
        await StartExtracting(assets, progress);
    }

    /// <summary>
    /// With nothing to extract it returns at once: no writer starts, the record stays as it is and
    /// progress is not called.
    /// </summary>
    private static async Task StartExtracting(List<string> assets, Action<float> progress)
    {
        if (assets.Count == 0) return;
        var queue = new BlockingCollection<WritingFile>();
        m_WritingFiles = queue;
        m_WritingTask = Task.Run(() => WriteFile(queue));
        await ExtractInternal(assets, queue, m_WritingTask, progress);
    }

    private static async Task ExtractInternal(List<string> assets, BlockingCollection<WritingFile> queue, Task writer, Action<float> progress)
    {
        int n = assets.Count;
        try
        {
            double sliceStart = Time.Clock.Seconds;
            // The loop also stops when the writer has already ended, since a faulted writer would
            // never take the streams still being loaded.
            for (int i = 0; i < n && !writer.IsCompleted; i++)
            {
                var stream = ResourceMgr.LoadTextUnmanagedStream(assets[i]);
                // A missing asset gets no file: an empty one would pass for extracted next time.
                if (stream == null) ResLog.Error("Failed to extract " + assets[i] + ": the asset cannot be loaded");
                else queue.Add(new WritingFile(assets[i], stream));
                // Loading fills the first half of the progress: with 4 assets, the second one
                // reports 0.25.
                progress((i + 1f) / n * 0.5f);
                if ((Time.Clock.Seconds - sliceStart) * 1000.0 >= AssetLoadingTimePerFrame)
                {
                    await EngineTask.NextFrame();
                    sliceStart = Time.Clock.Seconds;
                }
            }
        }
        finally
        {
            // Must run even when loading throws: without it the writer would wait for more entries
            // forever.
            queue.CompleteAdding();
        }
        // Writing fills the second half: with 4 assets and 1 still queued, it reports 0.875. An
        // empty queue only means that the last entry was taken, so the writer still has to be
        // awaited below.
        while (queue.Count > 0 && !writer.IsCompleted)
        {
            await EngineTask.NextFrame();
            progress(0.5f + 0.5f * (n - queue.Count) / n);
        }
        try
        {
            await writer;
        }
        finally
        {
            // Streams the writer did not reach still hold their assets.
            while (queue.TryTake(out var left)) left.stream?.Dispose();
        }
        // Reached only if the writer did not throw. Writing the record earlier would mark bundles
        // as current whose files were never written.
        await EngineTask.RunOnThreadPool(WriteBundleHashes);
        progress(1f);
    }

    /// <summary>
    /// Runs on a background task until the queue is completed and empty. The exceptions listed in
    /// the outer catch are logged and cost one file; any other, such as a general IOException, ends
    /// the task and surfaces where ExtractInternal awaits it.
    /// </summary>
    private static void WriteFile(BlockingCollection<WritingFile> queue)
    {
        foreach (var entry in queue.GetConsumingEnumerable())
        {
            try
            {
                string name = ExtractedFileName(entry.name);
                if (name.Length == 0) throw new UnauthorizedAccessException("unsafe asset path " + entry.name);
                string target = ExtractDirectory + "/" + name;
                ResLog.Debug(string.Format("Write file: {0}", target));
                // The copy goes to a temporary file and is flushed to disk before the move, so a
                // write cut short does not leave a partial file under the final name, where
                // ExtractAsync would take its existence as proof of extraction.
                string temp = target + ".tmp";
                try
                {
                    using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
                    {
                        // The stream may not stand at its start after loading, and CopyTo copies
                        // only from the current position.
                        entry.stream!.Position = 0;
                        entry.stream.CopyTo(file);
                        file.Flush(true);
                    }
                    File.Move(temp, target, overwrite: true);
                }
                catch
                {
                    try { File.Delete(temp); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ResLog.Warning("Cannot delete " + temp); }
                    throw;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or DirectoryNotFoundException or UnauthorizedAccessException or SecurityException)
            {
                ResLog.Error(string.Format("Failed to write file: {0}", e.Message));
            }
            finally
            {
                // Disposing releases the asset, which is main-thread state.
                var stream = entry.stream;
                if (stream != null) PlayerLoop.Post(stream.Dispose);
            }
        }
    }

    /// <summary>
    /// Records the current hash of every bundle in the pattern table, not just of those extracted
    /// in this run. The temporary file keeps the previous record in place until the new one is
    /// complete.
    /// </summary>
    private static void WriteBundleHashes()
    {
        try
        {
            Directory.CreateDirectory(ExtractDirectory);
            string path = ExtractDirectory + "/" + RecordFileName;
            string temp = path + ".tmp";
            var records = new List<(string Bundle, string Hash)>();
            foreach (var (bundle, _) in m_ExtractingAssetBundlePatterns)
                records.Add((bundle, BundleManager.GetHash128(bundle).ToString()));
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
                WriteRecord(file, records);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ResLog.Error(string.Format("Failed to write bundle hashes: {0}", e.Message));
        }
    }

    /// <summary>The record "BundleHashes": a count, then each bundle's name and hash at extraction.</summary>
    internal static void WriteRecord(Stream stream, IReadOnlyList<(string Bundle, string Hash)> records)
    {
        // The stream belongs to the caller, so the writer leaves it open. The order of count, name
        // and hash must match ReadRecord.
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        writer.Write(records.Count);
        foreach (var (bundle, hash) in records)
        {
            writer.Write(bundle);
            writer.Write(hash);
        }
    }

    private static BundleHashes ReadBundleHashes() => ReadRecord(ExtractDirectory + "/" + RecordFileName);

    /// <summary>
    /// The record at <paramref name="path"/> as <see cref="WriteRecord"/> wrote it, up to any damage (logged): a
    /// bundle it does not name is extracted again.
    /// </summary>
    internal static BundleHashes ReadRecord(string path)
    {
        var result = new BundleHashes();
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), new UTF8Encoding(false));
            int count = reader.ReadInt32();
            // An entry is added only after both strings are read, so a file that ends in the
            // middle of one keeps the entries before it and drops the partial one.
            for (int i = 0; i < count; i++)
                result.hashes.Add(new BundleHash { name = reader.ReadString(), hash = reader.ReadString() });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            ResLog.Error(string.Format("Failed to read bundle hashes: {0}", e.Message));
        }
        return result;
    }

    /// <summary>Opens an extracted text asset (or, while disabled, the path itself as a file).</summary>
    public static Stream LoadTextStream(string assetPath)
    {
        if (!Enable) return File.OpenRead(assetPath);
        if (!m_BundleAssetToFilePath.TryGetValue(assetPath, out var path))
        {
            path = AssetPathToExtractedFilePath(assetPath);
            if (!File.Exists(path)) throw new FileNotFoundException(assetPath + " not found in extracted files", path);
            m_BundleAssetToFilePath[assetPath] = path;
        }
        return File.OpenRead(path);
    }

    /// <summary>
    /// Remembers a hit but not a miss, so a file extracted later is still found. A rejected name
    /// maps to the folder path with a trailing slash, for which File.Exists returns false.
    /// </summary>
    public static bool IsExtracted(string assetPath)
    {
        if (m_BundleAssetToFilePath.ContainsKey(assetPath)) return true;
        string path = AssetPathToExtractedFilePath(assetPath);
        if (!File.Exists(path)) return false;
        m_BundleAssetToFilePath[assetPath] = path;
        return true;
    }

    /// <summary>Deletes the extract folder with everything in it and forgets the remembered paths.</summary>
    public static void ClearExtractedFiles()
    {
        if (Directory.Exists(ExtractDirectory)) Directory.Delete(ExtractDirectory, recursive: true);
        m_BundleAssetToFilePath.Clear();
    }

    internal static void Reset()
    {
        m_ExtractDirectory = null;
        m_BundleAssetToFilePath.Clear();
        m_WritingFiles = null;
        m_WritingTask = null;
        Enable = false;
    }

    private static string AssetPathToExtractedFilePath(string assetPath) => ExtractDirectory + "/" + ExtractedFileName(assetPath);

    /// <summary>The asset path lower-cased with '/' as '.'; empty for a name that could leave the folder.</summary>
    internal static string ExtractedFileName(string assetPath)
    {
        // "Assets/Config/Item.bytes" becomes "assets.config.item.bytes", which puts all the files
        // in one flat folder.
        string name = assetPath.ToLowerInvariant().Replace('/', '.');
        // The record's own name is refused in lower case, because on a case-insensitive file
        // system such an asset would overwrite the record.
        if (name.Length == 0 || name == "." || name == ".." || name.Contains('\\') || name.Contains(':') || name == RecordFileName.ToLowerInvariant())
            return "";
        return name;
    }

    private static void GetExtractingAssets(string bundleName, string extension, List<string> assets) =>
        BundleManager.GetBundleAssets(bundleName, assets, path => extension.Length == 0 || path.EndsWith(extension, StringComparison.Ordinal));

    /// <summary>
    /// A bundle name that is not in the pattern table, for instance from an old record, adds
    /// nothing.
    /// </summary>
    private static void GetExtractingAssets(string bundleName, List<string> assets)
    {
        foreach (var (bundle, extension) in m_ExtractingAssetBundlePatterns)
        {
            if (bundle != bundleName) continue;
            GetExtractingAssets(bundle, extension, assets);
            return;
        }
    }

    private static void GetExtractingAssets(List<string> bundleNames, List<string> assets)
    {
        foreach (var name in bundleNames) GetExtractingAssets(name, assets);
    }

    private static void GetExtractingAssets(List<string> assets)
    {
        foreach (var (bundle, extension) in m_ExtractingAssetBundlePatterns) GetExtractingAssets(bundle, extension, assets);
    }

    /// <summary>
    /// One unit of work for the writer. Once it is queued, the stream is the writer's to release;
    /// entries the writer never takes are disposed by ExtractInternal.
    /// </summary>
    public readonly struct WritingFile
    {
        public readonly string name;
        public readonly Stream? stream;

        public WritingFile(string name, Stream? stream)
        {
            this.name = name;
            this.stream = stream;
        }
    }

    public sealed class BundleHash
    {
        public string name = "";
        public string hash = "";
    }

    public sealed class BundleHashes
    {
        public readonly List<BundleHash> hashes = new();

        public bool Contains(string bundleName) => hashes.Exists(h => h.name == bundleName);
    }
}
