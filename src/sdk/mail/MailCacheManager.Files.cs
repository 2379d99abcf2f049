using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using ORV.Utils;

namespace ORV;

/// <summary>Storage of the mail cache: paths, encrypted files and the one writer thread.</summary>
internal static partial class MailCacheManager
{
    public const string MailIDListCacheKey = "mail_id_list";
    public const string MailBoxCacheKey = "box_mail_id_list";

    private static string? m_CachedPersistentDataPath;
    private static string? m_CachingDataPath;
    private static bool m_IsCachingDataDirectoryCreated;

    private static readonly Queue<SerializeTask> m_SerializeTasks = new();
    private static readonly object sQueueGate = new();
    private static Thread? m_SaveMailThread;
    private static Thread? sRunningWriter;
    private static int sUnwritten;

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
        CheckInsideRoot(p);
        CreateCachingDirectoryWithPath(p);
        return p + name;
    }

    internal static string GetMailCachingDataPath(string name, int boxId)
    {
        CreateCachingDirectoryIfNeeded();
        string p = CachingDataPath + "/" + CharacterFolder() + "/box_" + boxId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        CheckInsideRoot(p);
        CreateCachingDirectoryWithPath(p);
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
            thread.Start();
            Log("Initialed orv sdk mail cache manager.");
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
        while (true)
        {
            SerializeTask task;
            lock (sQueueGate)
            {
                while (m_SerializeTasks.Count == 0)
                {
                    if (!ReferenceEquals(m_SaveMailThread, self))
                    {
                        if (ReferenceEquals(sRunningWriter, self)) sRunningWriter = null;
                        Log("Mail cache manager's save task circle is END.");
                        return;
                    }
                    Monitor.Wait(sQueueGate, 1000);
                }
                task = m_SerializeTasks.Dequeue();
            }
            try
            {
                SerializeObject(task.data, task.filePath);
            }
            catch (Exception e)
            {
                LogError("[MailCacheManager] Fail to save mail message: " + e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref sUnwritten);
            }
        }
    }

    /// <summary>Writes one encrypted file through a temporary file and an atomic rename (writer thread only).</summary>
    internal static void SerializeObject(object? data, string? filePath)
    {
        if (data == null || string.IsNullOrWhiteSpace(filePath)) return;
        byte[] plain;
        try
        {
            plain = MailCacheCodec.Encode(data);
        }
        catch (Exception e) when (e is ArgumentException or IOException or EncoderFallbackException)
        {
            LogError(Format("[MailCacheManager] Fail to serialize object to path {0}: {1} {2} path={3}", filePath, e.Message, File.Exists(filePath), filePath));
            return;
        }
        byte[] cipher;
        try
        {
            cipher = Encrypt(plain);
        }
        catch (CryptographicException e)
        {
            LogError(Format("[MailCacheManager] Fail to serialize crypto object to path {0}: {1} {2} path={3}", filePath, e.Message, File.Exists(filePath), filePath));
            return;
        }
        string temp = filePath + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(cipher);
                file.Flush(true);
            }
            File.Move(temp, filePath, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads one file; none for a missing, damaged or wrong-kind file (a damaged one is deleted).</summary>
    internal static T? DeserializeObject<T>(string? filePath) where T : class
    {
        if (string.IsNullOrWhiteSpace(filePath) || !File.Exists(filePath))
        {
            Log("[MailCacheManager] File not found: " + filePath);
            return null;
        }
        byte[] raw = File.ReadAllBytes(filePath);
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
            File.Delete(filePath);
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
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Format(string format, params object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    private static void Log(string message) => LogUtil.I?.Log(message, "");

    private static void LogError(string message) => LogUtil.I?.LogError(message);

    internal static void ResetPaths()
    {
        m_CachedPersistentDataPath = null;
        m_CachingDataPath = null;
        m_IsCachingDataDirectoryCreated = false;
    }
}
