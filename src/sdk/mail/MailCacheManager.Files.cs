using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using ORV.Utils;

namespace ORV;

/// <summary>Storage of the mail cache: paths, encrypted files and the one writer thread.</summary>
internal static partial class MailCacheManager
{
    public const string MailIDListCacheKey = "mail_id_list";
    public const string MailBoxCacheKey = "box_mail_id_list";

    private static string? m_CachedPersistentDataPath { get => MailRunState.Current.CachedPersistentDataPath; set => MailRunState.Current.CachedPersistentDataPath = value; }
    private static string? m_CachingDataPath { get => MailRunState.Current.CachingDataPath; set => MailRunState.Current.CachingDataPath = value; }
    private static bool m_IsCachingDataDirectoryCreated { get => MailRunState.Current.IsCachingDataDirectoryCreated; set => MailRunState.Current.IsCachingDataDirectoryCreated = value; }

    // The writer, its queue and what it has still to flush stay for the process: a run's end stops the writer and
    // waits for it to finish the queue, whichever run queued it (the run's workers, see WriterStop).
    private static readonly Queue<SerializeTask> m_SerializeTasks = new();
    private static readonly object sQueueGate = new();
    private static Thread? m_SaveMailThread;
    private static Thread? sRunningWriter;
    private static TaskCompletionSource? sWriterEnded;
    private static int sUnwritten;
    private static int sHolds;

    internal static string CachedPersistentDataPath
    {
        get
        {
            if (string.IsNullOrWhiteSpace(m_CachedPersistentDataPath)) m_CachedPersistentDataPath = Engine.Application.PersistentDataPath;
            return m_CachedPersistentDataPath ?? "";
        }
    }

    internal static string CachingDataPath
    {
        get
        {
            if (string.IsNullOrWhiteSpace(m_CachingDataPath))
                m_CachingDataPath = CachedPersistentDataPath.Length == 0 ? "" : CachedPersistentDataPath + "/orv/mail";
            return m_CachingDataPath;
        }
    }

    /// <summary>Number of queued writes not yet on disk (the one being written included).</summary>
    internal static int PendingWrites => Volatile.Read(ref sUnwritten);

    /// <summary>Whether a writer thread is alive (also one finishing its queue after a stop).</summary>
    internal static bool WriterAlive { get { lock (sQueueGate) return sRunningWriter is { IsAlive: true }; } }

    internal static void CreateCachingDirectoryIfNeeded()
    {
        if (m_IsCachingDataDirectoryCreated) return;
        string root = CachingDataPath;
        if (string.IsNullOrWhiteSpace(root)) { LogError("[MailCacheManager] Failed to create mail caching directory: " + root); return; }
        try
        {
            Directory.CreateDirectory(root);
            m_IsCachingDataDirectoryCreated = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError("[MailCacheManager] Failed to create mail caching directory: " + root + ", error: " + e.Message);
        }
    }

    internal static void CreateCachingDirectoryWithPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) { LogError("[MailCacheManager] Failed to create mail caching directory: " + path); return; }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError("[MailCacheManager] Failed to create mail caching directory: " + path + ", error: " + e.Message);
        }
    }

    internal static string GetCachingDataPath(string name, bool playerSpecified)
    {
        CreateCachingDirectoryIfNeeded();
        string p = CachingDataPath + "/";
        if (playerSpecified) p += CharacterFolder() + "/";
        MakeFolderOnce(p);
        return p + name;
    }

    internal static string GetMailCachingDataPath(string name, int boxId)
    {
        CreateCachingDirectoryIfNeeded();
        string p = CachingDataPath + "/" + CharacterFolder() + "/box_" + boxId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        MakeFolderOnce(p);
        return p + name;
    }

    internal static string MailFileName(long mailId) => "mail_" + mailId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"character_" and the character id, with every character outside [A-Za-z0-9_-] written as %XX of its UTF-8 bytes.</summary>
    internal static string CharacterFolder()
    {
        string id = V3SDKManager.Instance.CharacterInfo.CharacterId ?? "";
        var folder = new StringBuilder("character_");
        foreach (byte b in Encoding.UTF8.GetBytes(id))
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) folder.Append(c);
            else folder.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return folder.ToString();
    }

    // Folders checked and made in this run: forming a path for every record read or write checked the folder
    // and asked the system to make it each time.
    private static System.Collections.Concurrent.ConcurrentDictionary<string, bool> sMadeFolders => MailRunState.Current.MadeFolders;

    private static void MakeFolderOnce(string folder)
    {
        if (sMadeFolders.ContainsKey(folder)) return;
        CheckInsideRoot(folder);
        CreateCachingDirectoryWithPath(folder);
        if (Directory.Exists(folder)) sMadeFolders[folder] = true;
    }

    // The folder name is encoded, so this only guards against a root that is itself odd.
    private static void CheckInsideRoot(string folder)
    {
        string root = CachingDataPath;
        if (root.Length == 0) return;
        string full = Path.GetFullPath(folder);
        string rootFull = Path.GetFullPath(root).TrimEnd('/') + "/";
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new InvalidOperationException("A mail cache path lies outside the mail folder.");
    }

    internal static void DoSerializeTask(SerializeTask task)
    {
        lock (sQueueGate)
        {
            m_SerializeTasks.Enqueue(task);
            Interlocked.Increment(ref sUnwritten);
            // A held writer takes nothing until its release, which wakes it: a page's hundred records woke it a
            // hundred times, each wake a system call on the main thread and a fight for this lock.
            if (sHolds == 0) Monitor.PulseAll(sQueueGate);
        }
    }

    /// <summary>
    /// Until the matching <see cref="ReleaseWriter"/> the writer takes nothing more, so what is queued in between (a
    /// brief page's records and the index that lists them, and after the last page the id list) goes into one batch
    /// with one flush point, not split over two. The caller releases it on the same path, in a finally.
    /// </summary>
    internal static void HoldWriter()
    {
        lock (sQueueGate) sHolds++;
    }

    internal static void ReleaseWriter()
    {
        lock (sQueueGate)
        {
            sHolds--;
            Monitor.PulseAll(sQueueGate);
        }
    }

    private static void StartWriter()
    {
        lock (sQueueGate)
        {
            if (sRunningWriter is { IsAlive: true })
            {
                m_SaveMailThread = sRunningWriter;
                return;
            }
            var thread = new Thread(CheckSaveTask) { IsBackground = true, Name = "Mail cache writer" };
            m_SaveMailThread = sRunningWriter = thread;
            sWriterEnded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            thread.Start();
            Log("Initialed orv sdk mail cache manager.");
        }
        var run = MailRunState.Current;
        if (!run.WriterStopAdded)
        {
            run.WriterStopAdded = true;
            Engine.RunWorkers.Add(new WriterStop());
        }
    }

    /// <summary>The writer as a worker of the run that started it: the run's end stops it and waits until it has written its queue.</summary>
    private sealed class WriterStop : Engine.IRunWorker
    {
        public string Name => "the mail cache writer";

        public Task StopAsync()
        {
            lock (sQueueGate)
            {
                StopWriter();
                return sRunningWriter is { IsAlive: true } ? sWriterEnded!.Task : Task.CompletedTask;
            }
        }
    }

    private static void StopWriter()
    {
        lock (sQueueGate)
        {
            m_SaveMailThread = null;
            Monitor.PulseAll(sQueueGate);
        }
    }

    /// <summary>Waits (bounded) until the writer has ended; for shutdown and tests.</summary>
    internal static bool WaitForWriter(TimeSpan timeout)
    {
        Thread? writer;
        lock (sQueueGate) writer = sRunningWriter;
        return writer == null || writer.Join(timeout);
    }

    internal static void CheckSaveTask()
    {
        var self = Thread.CurrentThread;
        Engine.BackgroundPriority.ApplyToCurrentThread();
        var batch = new List<SerializeTask>();
        // The batch written before this one, not flushed yet: its flush runs beside the next batch's writes, so the
        // disk's wait and the files' creation overlap. It is committed alone when nothing else is queued.
        WrittenBatch? unflushed = null;
        while (true)
        {
            lock (sQueueGate)
            {
                while ((m_SerializeTasks.Count == 0 || sHolds > 0) && unflushed == null)
                {
                    if (m_SerializeTasks.Count == 0 && !ReferenceEquals(m_SaveMailThread, self))
                    {
                        if (ReferenceEquals(sRunningWriter, self))
                        {
                            sRunningWriter = null;
                            sWriterEnded?.TrySetResult();
                        }
                        Log("Mail cache manager's save task circle is END.");
                        return;
                    }
                    Monitor.Wait(sQueueGate, 1000);
                }
                if (sHolds == 0)
                {
                    TakeBatch(batch);
                    if (batch.Count > 0) WaitForTheIndex(batch, self);
                }
            }
            try
            {
                unflushed = WriteBeside(unflushed, batch);
            }
            catch (Exception e)
            {
                // The batch before was committed on the way; this one's tasks end here.
                LogError("[MailCacheManager] Fail to save mail message: " + e.Message);
                Interlocked.Add(ref sUnwritten, -batch.Count);
                unflushed = null;
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    /// <summary>A batch's files written (each at its temporary name or, a new record, its own) and not yet flushed.</summary>
    private sealed record WrittenBatch(List<(string Path, string WrittenAt)> Files, HashSet<string> Paths, int Tasks);

    /// <summary>
    /// Writes the batch's files while the batch written before is flushed, then commits that one (renames, index) and
    /// returns this one unflushed; with an empty batch, commits the one before and returns none (writer thread only).
    /// A file of this batch that the one before also holds, and every index file, is written only once the one
    /// before is committed: its temporary name is the same.
    /// </summary>
    private static WrittenBatch? WriteBeside(WrittenBatch? before, List<SerializeTask> batch)
    {
        var todo = LastOfEachPath(batch);
        var early = new List<SerializeTask>(todo.Count);
        var late = new List<SerializeTask>();
        foreach (var task in todo)
            (IsIndex(task.filePath) || (before != null && before.Paths.Contains(task.filePath)) ? late : early).Add(task);
        List<(string Path, string WrittenAt)> written;
        if (before == null) written = WriteFiles(early);
        else
        {
            var flush = Crew.Start(() => Commit(before));
            try
            {
                written = WriteFiles(early);
            }
            finally
            {
                flush.Join();
            }
        }
        if (batch.Count == 0) return null;
        written.AddRange(WriteFiles(late));
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var task in todo) paths.Add(task.filePath);
        var mine = new WrittenBatch(written, paths, batch.Count);
        if (written.Count == 0)
        {
            Interlocked.Add(ref sUnwritten, -mine.Tasks);
            return null;
        }
        return mine;
    }

    // Flushes a written batch and puts it in place; its tasks count as written then, whether it succeeded or not.
    private static void Commit(WrittenBatch written)
    {
        try
        {
            FlushAndPlace(written.Files);
        }
        catch (Exception e)
        {
            LogError("[MailCacheManager] Fail to save mail message: " + e.Message);
        }
        finally
        {
            Interlocked.Add(ref sUnwritten, -written.Tasks);
        }
    }

    // A batch is everything queued when the writer takes its next task: a brief page's records and the index that
    // lists them, or several pages when they arrived faster than the disk took them (a group commit).
    private const int MaxBatch = 4096;

    private const int WriteThreads = 4;

    // The writer's helpers: the other write threads, and one that flushes a batch beside the next one's writes;
    // started with the first write.
    private static readonly Lazy<MailWriterCrew> sCrew = new(() => new MailWriterCrew(WriteThreads));

    private static MailWriterCrew Crew => sCrew.Value;

    private static void TakeBatch(List<SerializeTask> batch)
    {
        while (m_SerializeTasks.Count > 0 && batch.Count < MaxBatch) batch.Add(m_SerializeTasks.Dequeue());
    }

    // How long records wait for more of their page (each new task restarts it), and for how many tasks at most.
    private const int PageWaitMilliseconds = 5;
    private const int PageWaitTasks = 256;

    /// <summary>
    /// Records taken while their page is still being queued wait for the rest of it, up to the index that lists them,
    /// so a page has one flush point and not two: a brief page queues its records one by one and the writer woke at
    /// the first. The wait ends when the index comes, when no task has come for a few milliseconds, or when the writer
    /// is stopping (under the queue's lock, writer thread only).
    /// </summary>
    private static void WaitForTheIndex(List<SerializeTask> batch, Thread self)
    {
        for (int waited = 0; waited < PageWaitTasks && batch.Count < MaxBatch; waited++)
        {
            if (!ReferenceEquals(m_SaveMailThread, self) || batch.Exists(t => IsIndex(t.filePath ?? ""))) return;
            // A held queue is still being filled: the wait is for its release, not for silence.
            if (!Monitor.Wait(sQueueGate, PageWaitMilliseconds) && sHolds == 0) return;
            while (sHolds > 0) Monitor.Wait(sQueueGate, PageWaitMilliseconds);
            TakeBatch(batch);
        }
    }

    /// <summary>The id list and the box index list other files; a mail record lists none.</summary>
    private static bool IsIndex(string path)
    {
        string name = Path.GetFileName(path);
        return name is MailBoxCacheKey or MailIDListCacheKey;
    }

    /// <summary>Writes one encrypted file through a temporary file and an atomic rename (writer thread only).</summary>
    internal static void SerializeObject(object? data, string? filePath)
    {
        if (data == null || string.IsNullOrWhiteSpace(filePath)) return;
        WriteBatch(new List<SerializeTask> { new(filePath, data) });
    }

    // Folders whose new names (records made or renamed into them) have not been flushed yet: flushed before the next
    // index is renamed, whichever batch made them (writer thread only).
    private static readonly HashSet<string> sUnflushedRecordFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes a batch with one flush point: each record the disk does not hold yet under its own name and every other
    /// file to its temporary name, then all of them flushed to the disk together, then the changed records renamed
    /// into place and their folders flushed, then the index files renamed and their folder flushed. A power cut leaves
    /// each file that was there old or new, a new record whole or (unlisted) torn, and an index on the disk lists
    /// only records that are on the disk (writer thread only). A file that cannot be written is logged and left out.
    /// </summary>
    internal static void WriteBatch(List<SerializeTask> batch) => FlushAndPlace(WriteFiles(LastOfEachPath(batch)));

    // A path queued twice is written once, with its last content.
    private static List<SerializeTask> LastOfEachPath(List<SerializeTask> batch)
    {
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < batch.Count; i++)
            if (batch[i].data != null && !string.IsNullOrWhiteSpace(batch[i].filePath)) last[batch[i].filePath] = i;
        var todo = new List<SerializeTask>(last.Count);
        for (int i = 0; i < batch.Count; i++)
            if (last.TryGetValue(batch[i].filePath ?? "", out int at) && at == i) todo.Add(batch[i]);
        return todo;
    }

    /// <summary>Writes each file, unflushed: a new record under its own name, any other to its temporary name. Returns each file and where its bytes went.</summary>
    private static List<(string Path, string WrittenAt)> WriteFiles(List<SerializeTask> todo)
    {
        var written = new List<(string Path, string WrittenAt)>(todo.Count);
        if (todo.Count == 0) return written;
        // Creating a file is mostly system-call time: a few threads create a page's files together.
        var done = new string?[todo.Count];
        int next = -1;
        Crew.RunWide(Math.Min(WriteThreads, todo.Count), () =>
        {
            for (int i = Interlocked.Increment(ref next); i < todo.Count; i = Interlocked.Increment(ref next)) WriteOne(todo[i], ref done[i]);
        });
        for (int i = 0; i < todo.Count; i++)
            if (done[i] != null) written.Add((todo[i].filePath, done[i]!));
        return written;
    }

    // One file of a batch; done is where its bytes went, left null when it was not written.
    private static void WriteOne(SerializeTask task, ref string? done)
    {
        byte[]? cipher = Seal(task.data, task.filePath);
        if (cipher == null) return;
        // A record not on the disk yet is written under its own name (no rename): no index on the disk lists
        // it before the flush below, so a cut that tears it tears a file nothing points at, which reads as not
        // cached and is fetched again. Any other file replaces one that is read, so it goes through a
        // temporary file and a rename.
        string temp = task.filePath + ".tmp";
        bool tempStarted = false;
        try
        {
            if (!IsIndex(task.filePath) && WriteIfAbsent(task.filePath, cipher))
            {
                done = task.filePath;
                return;
            }
            tempStarted = true;
            WriteNew(temp, cipher);
            done = temp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("[MailCacheManager] Fail to save mail message: " + e.Message);
            if (tempStarted) TryDelete(temp);
        }
    }

    /// <summary>
    /// The rest of a batch's one flush point: all its written files flushed to the disk together, then the changed
    /// records renamed into place and their folders flushed, then the index files renamed and their folder flushed.
    /// A batch that fails before its flush leaves neither a temporary file nor an unflushed new record behind.
    /// </summary>
    private static void FlushAndPlace(List<(string Path, string WrittenAt)> written)
    {
        if (written.Count == 0) return;
        var files = Engine.FileOperations.Current;
        bool flushed = false;
        try
        {
            // A flush that kept the names too (syncfs) leaves no folder unflushed: the new records' names and those an
            // earlier batch renamed are on the disk with it.
            bool namesFlushed = files.FlushFilesAndNamesToDisk(written.ConvertAll(w => w.WrittenAt));
            flushed = true;
            if (namesFlushed) sUnflushedRecordFolders.Clear();
            else
                foreach (var (path, at) in written)
                    if (path == at) sUnflushedRecordFolders.Add(Path.GetDirectoryName(path)!);
            var records = written.FindAll(w => !IsIndex(w.Path) && w.Path != w.WrittenAt);
            var renamed = new bool[records.Count];
            int next = -1;
            Crew.RunWide(Math.Min(WriteThreads, records.Count), () =>
            {
                for (int i = Interlocked.Increment(ref next); i < records.Count; i = Interlocked.Increment(ref next))
                    renamed[i] = Rename(records[i].WrittenAt, records[i].Path);
            });
            for (int i = 0; i < records.Count; i++)
                if (renamed[i]) sUnflushedRecordFolders.Add(Path.GetDirectoryName(records[i].Path)!);
            var indexFolders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (path, temp) in written)
            {
                if (!IsIndex(path)) continue;
                // The records an index lists are on the disk before the index that lists them is.
                FlushRecordFolders();
                if (Rename(temp, path)) indexFolders.Add(Path.GetDirectoryName(path)!);
            }
            foreach (string folder in indexFolders) FlushFolder(folder);
        }
        finally
        {
            if (!flushed) foreach (var (_, at) in written) TryDelete(at);
        }
    }

    // The temporary file is made new, in one open, write and close on Linux (no stream, no share lock): a file of
    // its name is only there when a crash left it, and is emptied then.
    private static void WriteNew(string temp, byte[] bytes)
    {
        try
        {
            Engine.FileOperations.Current.WriteNewFile(temp, bytes);
        }
        catch (DirectoryNotFoundException)
        {
            // The folder went away since this run made it.
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            Engine.FileOperations.Current.WriteNewFile(temp, bytes);
        }
    }

    // False when a file of that name is there already (written by an earlier batch or run).
    private static bool WriteIfAbsent(string path, byte[] bytes)
    {
        try
        {
            return Engine.FileOperations.Current.WriteFileIfAbsent(path, bytes);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return Engine.FileOperations.Current.WriteFileIfAbsent(path, bytes);
        }
    }

    private static void FlushRecordFolders()
    {
        foreach (string folder in sUnflushedRecordFolders) FlushFolder(folder);
        sUnflushedRecordFolders.Clear();
    }

    private static void FlushFolder(string folder)
    {
        try
        {
            Engine.FileOperations.Current.FlushFolder(folder);
        }
        catch (IOException e)
        {
            LogError("[MailCacheManager] Fail to flush the folder " + folder + ": " + e.Message);
        }
    }

    private static bool Rename(string temp, string path)
    {
        try
        {
            Engine.FileOperations.Current.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("[MailCacheManager] Fail to save mail message: " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The file form of a value: encoded and encrypted; none (logged) when either fails.</summary>
    private static byte[]? Seal(object data, string filePath)
    {
        byte[] plain;
        try
        {
            plain = MailCacheCodec.Encode(data);
        }
        catch (Exception e) when (e is ArgumentException or IOException or EncoderFallbackException)
        {
            LogError(Format("[MailCacheManager] Fail to serialize object to path {0}: {1} {2} path={3}", filePath, e.Message, File.Exists(filePath), filePath));
            return null;
        }
        try
        {
            return Encrypt(plain);
        }
        catch (CryptographicException e)
        {
            LogError(Format("[MailCacheManager] Fail to serialize crypto object to path {0}: {1} {2} path={3}", filePath, e.Message, File.Exists(filePath), filePath));
            return null;
        }
    }

    /// <summary>Reads one file; none for a missing, damaged or wrong-kind file (a damaged one is deleted).</summary>
    internal static T? DeserializeObject<T>(string? filePath) where T : class
    {
        byte[] raw;
        try
        {
            if (string.IsNullOrWhiteSpace(filePath)) throw new FileNotFoundException();
            raw = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log("[MailCacheManager] File not found: " + filePath);
            return null;
        }
        object? value = null;
        byte[]? plain = null;
        try
        {
            plain = Decrypt(raw);
        }
        catch (CryptographicException e)
        {
            Log("[MailCacheManager] Fail to deserialize crypto file " + filePath + ": " + e.Message + "  path=" + filePath);
            value = DeserializeCryptoObjectExceptionCallback<T>(filePath);
        }
        if (plain != null)
        {
            try
            {
                value = MailCacheCodec.Decode(plain);
            }
            catch (InvalidDataException e)
            {
                LogError("[MailCacheManager] Fail to deserialize file " + filePath + ": " + e.Message + "  path=" + filePath);
            }
        }
        if (value is T typed) return typed;
        DeleteBoxMailIDListCache(filePath);
        return null;
    }

    /// <summary>Reads a file that holds the plain encoding without encryption; strict like the encrypted form.</summary>
    internal static T? DeserializeCryptoObjectExceptionCallback<T>(string? filePath) where T : class
    {
        try
        {
            object value = MailCacheCodec.Decode(File.ReadAllBytes(filePath!));
            Log("[MailCacheManager] deserialize file " + filePath + " while cryptographicException.");
            return value as T;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogError("[MailCacheManager] Fail to deserialize file " + filePath + ": " + e.Message + "  path=" + filePath);
            return null;
        }
    }

    internal static void DeleteBoxMailIDListCache(string? filePath)
    {
        if (string.IsNullOrWhiteSpace(filePath) || !File.Exists(filePath)) return;
        Log("[MailCacheManager] DeleteBoxMailIDListCache. filePath = " + filePath);
        try
        {
            Engine.FileOperations.Current.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("[MailCacheManager] Fail to DeleteBoxMailIDListCache, error: " + e.Message);
        }
    }

    /// <summary>The file form of a plaintext: AES-128-CBC under the cache key, zero IV, PKCS#7.</summary>
    internal static byte[] Encrypt(byte[] plain)
    {
        using var aes = CreateCipher();
        return aes.EncryptCbc(plain, new byte[16], PaddingMode.PKCS7);
    }

    internal static byte[] Decrypt(byte[] cipher)
    {
        using var aes = CreateCipher();
        return aes.DecryptCbc(cipher, new byte[16], PaddingMode.PKCS7);
    }

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(MailSettings.CacheKey);
        return aes;
    }

    private static void TryDelete(string path)
    {
        try { Engine.FileOperations.Current.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Format(string format, params object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    private static void Log(string message) => LogUtil.I?.Log(message, "");

    private static void LogError(string message) => LogUtil.I?.LogError(message);

    internal static void ResetPaths()
    {
        sMadeFolders.Clear();
        m_CachedPersistentDataPath = null;
        m_CachingDataPath = null;
        m_IsCachingDataDirectoryCreated = false;
    }
}
