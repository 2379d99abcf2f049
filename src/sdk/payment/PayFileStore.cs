using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace ORV;

/// <summary>
/// The pay layer's files (the local order list and the completed-payment files): encrypted at rest with a key
/// kept in the engine's protected preferences, written to a temporary file in the same folder, flushed to disk
/// and then renamed over the previous version, so a crash mid-write leaves the last good file. A file that cannot
/// be read is moved aside as "&lt;name&gt;.damaged-&lt;utc&gt;", never over another. While the key cannot be read in
/// this run (<see cref="KeptForALaterRun"/>) the files are left as they are.
/// </summary>
public static class PayFileStore
{
    private const string KeyPreference = "ORV_PAY_STORE_KEY";
    private const string Header = "ORVPAY1:";
    private static readonly object sGate = new();

    /// <summary>Called with a point name at each durability step ("temp-written", "replaced"); the recovery tests stop the process there.</summary>
    public static Action<string, string>? DurabilityPoint { get => PayRunState.Current.DurabilityPoint; set => PayRunState.Current.DurabilityPoint = value; }

    /// <summary>
    /// True while the protected preferences cannot be read in this run (the preference file or its key file is there
    /// but cannot be read), so the key of the pay files kept there cannot be opened: the files are neither read nor
    /// written (nor is a new key made, under which nothing a later run could open would be sealed), and a run that can
    /// read the preferences finds them as they were. Said once per run.
    /// </summary>
    public static bool KeptForALaterRun
    {
        get
        {
            if (!Engine.PlayerPrefs.ProtectedValuesUnreadable) return false;
            var run = PayRunState.Current;
            lock (sGate)
            {
                if (run.FilesKeptSaid) return true;
                run.FilesKeptSaid = true;
            }
            string message = Engine.PlayerPrefs.KeptForALaterRunNotice("The pay files (the order list and the completed payments) are kept",
                "this run reads none of them, keeps its orders in memory only, and leaves a purchase with its store until the pay service accepts it");
            Utils.LogUtil.I?.Log(message);
            Engine.Debug.LogWarning(message);
            return true;
        }
    }

    /// <summary>
    /// The plain text of the file, null when it does not exist or is kept for a later run (<see cref="KeptForALaterRun"/>);
    /// throws <see cref="InvalidDataException"/> when it cannot be decoded.
    /// </summary>
    public static string? Read(string path)
    {
        if (!File.Exists(path) || KeptForALaterRun) return null;
        string stored = File.ReadAllText(path, Encoding.UTF8);
        if (!stored.StartsWith(Header, StringComparison.Ordinal)) throw new InvalidDataException("not a protected pay file");
        try
        {
            byte[] blob = Convert.FromBase64String(stored[Header.Length..].Trim());
            if (blob.Length < 28) throw new InvalidDataException("truncated");
            var nonce = blob.AsSpan(0, 12);
            var tag = blob.AsSpan(12, 16);
            var cipher = blob.AsSpan(28);
            byte[] plain = new byte[cipher.Length];
            using var aes = new AesGcm(Key(), 16);
            aes.Decrypt(nonce, cipher, tag, plain, Encoding.UTF8.GetBytes(Path.GetFileName(path)));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A sealing error is what a lost or replaced preference key file gives too: the key kept there is another one.
            throw new InvalidDataException("the pay file cannot be decoded: " + e.Message + (e is CryptographicException ? " (sealed under another key: was the preference key file lost or replaced?)" : ""), e);
        }
    }

    /// <summary>
    /// Replaces the file's whole content with <paramref name="text"/>, atomically. Throws <see cref="IOException"/>
    /// while the files are kept for a later run (<see cref="KeptForALaterRun"/>).
    /// </summary>
    public static void Write(string path, string text)
    {
        if (KeptForALaterRun)
            throw new IOException("The pay file '" + path + "' is kept as it is: the protected preferences that hold its key cannot be read in this run.");
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] nonce = RandomNumberGenerator.GetBytes(12);
        byte[] tag = new byte[16];
        byte[] cipher = new byte[plain.Length];
        using (var aes = new AesGcm(Key(), 16))
            aes.Encrypt(nonce, plain, cipher, tag, Encoding.UTF8.GetBytes(Path.GetFileName(path)));
        byte[] blob = new byte[28 + cipher.Length];
        nonce.CopyTo(blob, 0);
        tag.CopyTo(blob, 12);
        cipher.CopyTo(blob, 28);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, Path.GetFileName(path) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = Engine.FileOperations.Current;
            using (var stream = files.Open(temp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }))
            {
                byte[] content = Encoding.UTF8.GetBytes(Header + Convert.ToBase64String(blob));
                stream.Write(content, 0, content.Length);
                files.FlushToDisk(stream);
            }
            DurabilityPoint?.Invoke("temp-written", path);
            files.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) Engine.FileOperations.Current.Delete(temp);
        }
        // A saved proof of payment must outlive a power cut, not only a kill: the rename reaches the disk too.
        Engine.FileOperations.FlushFolderOf(path);
        DurabilityPoint?.Invoke("replaced", path);
    }

    /// <summary>Moves a damaged file aside and returns the new name.</summary>
    public static string Quarantine(string path, string? cause = null)
    {
        string aside = Engine.FileOperations.MoveAside(path);
        string message = "The pay file '" + path + "' could not be read" + (cause == null ? "" : " (" + cause + ")") + "; it was moved to '" + aside + "'.";
        Utils.LogUtil.I?.Log(message);
        Engine.Debug.LogWarning(message);
        return aside;
    }

    private static byte[] Key()
    {
        lock (sGate)
        {
            string stored = Engine.PlayerPrefs.GetProtectedString(KeyPreference, "");
            if (stored.Length > 0)
            {
                try
                {
                    byte[] key = Convert.FromBase64String(stored);
                    if (key.Length == 32) return key;
                }
                catch (FormatException)
                {
                    // A damaged key is replaced; files written with it become unreadable and are moved aside.
                }
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(32);
            Engine.PlayerPrefs.SetProtectedString(KeyPreference, Convert.ToBase64String(fresh));
            Engine.PlayerPrefs.Save();
            return fresh;
        }
    }
}
