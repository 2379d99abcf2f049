/*
 * Queues log entries from any thread and lets a worker task write them to a file. The constructor
 * opens the file through Init, Start launches Perform, Write only adds to the queue, and Release
 * stops the worker before it closes the file. Perform alone writes to the stream, without a lock,
 * so call Start once per writer. CleanHistoryLogFilesAsync works apart from any instance and takes
 * a file's age from its name.
 */
using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL;

/// <summary>Writes log entries to one file per launch in "Logs" under the persistent-data folder, from a worker task.</summary>
public sealed class LogFileWriter
{
    public const string FILENAME_PREFIX = "log-";
    public const string EXTENSION = ".txt";
    /// <summary>
    /// Shared by GenFilename and ExtractCreateTime; after a change, files named the old way no
    /// longer parse and the clean-up skips them.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd-HH_mm_ss";

    private bool m_Initialized;
    private FileStream? m_FileStream;
    private StreamWriter? m_StreamWriter;
    private BlockingCollection<string>? m_WritingLogs;
    private CancellationTokenSource? m_TokenSource;
    private Task? mWorker;

    public LogFileWriter() => Init();

    public bool IsRunning { get; private set; }

    public string FilePath { get; private set; } = "";

    public bool IsInitialized => m_Initialized;

    /// <summary>The worker task, once started (tests wait on it after a release).</summary>
    internal Task? Worker => mWorker;

    public static string GetLogDirectory() => (Application.PersistentDataPath + "/Logs").Replace('\\', '/');

    public static string GenFilename(DateTime createTime) => FILENAME_PREFIX + createTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + EXTENSION;

    public static bool ExtractCreateTime(string nameWithoutExtension, out DateTime time)
    {
        time = default;
        if (!nameWithoutExtension.StartsWith(FILENAME_PREFIX, StringComparison.OrdinalIgnoreCase)) return false;
        return DateTime.TryParseExact(nameWithoutExtension[FILENAME_PREFIX.Length..], TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    public void Init()
    {
        try
        {
            string folder = GetLogDirectory();
            // Set before the folder and file exist, so FilePath is filled even when opening fails.
            FilePath = (folder + "/" + GenFilename(Engine.Time.Now)).Replace('\\', '/');
            Directory.CreateDirectory(folder);
            // Sharing lets other programs read the log while it is being written.
            m_FileStream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            m_StreamWriter = new StreamWriter(m_FileStream, new UTF8Encoding(false));
            m_WritingLogs = new BlockingCollection<string>(new ConcurrentQueue<string>());
            // Set last: if a step above throws, Start reports an error and Write drops its
            // entries.
            m_Initialized = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(e.Message);
        }
    }

    public void Start()
    {
        if (!m_Initialized)
        {
            Debug.LogError("Log file writer has not been initialized yet");
            return;
        }
        // Must be true before the task runs, since Perform tests it first.
        IsRunning = true;
        m_TokenSource ??= new CancellationTokenSource();
        CancellationToken token = m_TokenSource.Token;
        mWorker = Task.Run(() => Perform(token), token);
        Debug.Log("Log file writer start: " + FilePath);
    }

    /// <summary>
    /// Entries added before Start wait in the queue until the worker takes them.
    /// </summary>
    public void Write(string text)
    {
        if (!m_Initialized || m_WritingLogs == null) return;
        try
        {
            m_WritingLogs.Add(text);
        }
        catch (InvalidOperationException)
        {
            // The queue was closed by a release: the entry is dropped.
        }
    }

    private void Perform(CancellationToken token)
    {
        try
        {
            while (IsRunning)
            {
                // The take wakes on cancellation, so a stop or a release ends the worker at once.
                string entry = m_WritingLogs!.Take(token);
                // A local copy, because Release sets the field to null and may do so while this
                // loop still runs if its wait times out.
                StreamWriter? writer = m_StreamWriter;
                if (entry != null && writer != null)
                {
                    writer.WriteLine(entry);
                    // Flushed per entry, so a crash of the process keeps the lines already
                    // written.
                    writer.Flush();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Leaves the file open and the queue accepting entries; Release does the closing.
    /// </summary>
    public void Stop()
    {
        IsRunning = false;
        m_TokenSource?.Cancel();
    }

    public void Release()
    {
        if (!m_Initialized) return;
        IsRunning = false;
        // The cancelled token makes Take throw even with entries waiting, so those are not
        // written.
        m_TokenSource?.Cancel();
        m_WritingLogs?.CompleteAdding();
        // Let the worker leave before the file closes, so no write races the close.
        try
        {
            // The limit keeps a stuck write from blocking the shutdown. Wait rethrows a cancelled
            // or failed task as AggregateException, which is ignored below.
            mWorker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        m_StreamWriter?.Dispose();
        m_FileStream?.Dispose();
        m_StreamWriter = null;
        m_FileStream = null;
    }

    /// <summary>Deletes log files older than the limit, at most one per frame.</summary>
    public static async Task CleanHistoryLogFilesAsync(TimeSpan ageLimit)
    {
        string folder = GetLogDirectory();
        if (!Directory.Exists(folder)) return;
        DateTime now = Engine.Time.Now;
        foreach (string file in Directory.GetFiles(folder, "*.txt", SearchOption.TopDirectoryOnly))
        {
            if (!ExtractCreateTime(Path.GetFileNameWithoutExtension(file), out DateTime created)) continue;
            // A file exactly at the limit is kept.
            if (now - created <= ageLimit) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            // Comes after each delete attempt, failed ones too; files skipped above cost no frame.
            await EngineTask.NextFrame(LoopPhase.EndOfFrame);
        }
    }
}
