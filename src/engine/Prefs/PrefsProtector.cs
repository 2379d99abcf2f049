using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Encrypts protected preference values with AES-GCM under a per-user key kept in its own file, readable and
/// writable by its owner only. The key name is bound in as associated data, so a value copied under another key does
/// not decrypt.
/// </summary>
internal sealed class PrefsProtector
{
    public const string KeyFileName = "PlayerPrefs.key";
    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string? mKeyPath;
    private byte[]? mKey;

    /// <summary>Keeps its key in the folder's key file; without a folder, a key in memory for this process only.</summary>
    public PrefsProtector(string? folder) => mKeyPath = folder == null ? null : Path.Combine(folder, KeyFileName);

    public string KeyPath => mKeyPath ?? "";

    /// <summary>
    /// Why the key that is there (a file that cannot be read, a folder in its place) cannot be used in this run, or
    /// null. It is left as it is: what was sealed under it stays sealed for a later run that can read it.
    /// </summary>
    public string? KeyUnreadable { get; private set; }

    /// <summary>Why no key file could be made where none was (a folder that cannot be written), or null.</summary>
    public string? KeyNotCreated { get; private set; }

    /// <summary>True when this run has no key on the disk to seal with: protected values set now last for this run.</summary>
    public bool KeyUnusable => KeyUnreadable != null || KeyNotCreated != null;

    /// <summary>Set once the store has told of the key's problem, so it is said once.</summary>
    public bool KeyProblemReported { get; set; }

    /// <summary>
    /// Reads the key, or makes one where none is; false when the key cannot be used in this run
    /// (<see cref="KeyUnusable"/>). Never throws for the disk.
    /// </summary>
    public bool TryUseKey() => Key(create: true) != null;

    /// <summary>Reads the key file when it is there (making none), so that <see cref="KeyUnreadable"/> is known.</summary>
    public void ReadKeyIfThere() => Key(create: false);

    public string Protect(string prefKey, string value)
    {
        byte[] plain = Encoding.UTF8.GetBytes(value);
        byte[] sealedBytes = new byte[1 + NonceSize + TagSize + plain.Length];
        sealedBytes[0] = FormatVersion;
        Span<byte> nonce = sealedBytes.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Key(create: true) ?? throw new InvalidOperationException("The key cannot be used in this run."), TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(1 + NonceSize + TagSize), sealedBytes.AsSpan(1 + NonceSize, TagSize), AssociatedData(prefKey));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The plain value, or null when it cannot be decrypted (other key file, damaged value).</summary>
    public string? Unprotect(string prefKey, string stored)
    {
        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(stored);
        }
        catch (FormatException)
        {
            return null;
        }
        if (sealedBytes.Length < 1 + NonceSize + TagSize || sealedBytes[0] != FormatVersion)
            return null;
        byte[]? key = Key(create: false);
        if (key == null)
            return null;
        byte[] plain = new byte[sealedBytes.Length - 1 - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(1, NonceSize), sealedBytes.AsSpan(1 + NonceSize + TagSize), sealedBytes.AsSpan(1 + NonceSize, TagSize), plain, AssociatedData(prefKey));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    private static byte[] AssociatedData(string prefKey) => Encoding.UTF8.GetBytes("PlayerPrefs:" + prefKey);

    private byte[]? Key(bool create)
    {
        if (mKey != null)
            return mKey;
        if (mKeyPath == null)
            return mKey = RandomNumberGenerator.GetBytes(KeySize);
        if (KeyUnusable)
            return null;
        if (Directory.Exists(mKeyPath))
        {
            // Not a lost key: whatever put a folder there is left alone, and so are the values sealed before.
            KeyUnreadable = "it is a folder, not a file";
            return null;
        }
        if (File.Exists(mKeyPath))
        {
            byte[] key;
            try
            {
                key = ReadKeyFile(mKeyPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left as it is (another key is never written over it): a later run that can read it opens the values.
                KeyUnreadable = e.Message;
                return null;
            }
            if (key.Length == KeySize)
            {
                TightenPermissions();
                return mKey = key;
            }
            string aside = PrefsStore.MoveAside(mKeyPath);
            Debug.LogError("The preference key file '" + mKeyPath + "' is damaged; moved to '" + aside + "'. Protected values saved with it can no longer be read.");
        }
        if (!create)
            return null;
        try
        {
            return mKey = CreateKey();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeyNotCreated = e.Message;
            return null;
        }
    }

    /// <summary>The key file's bytes (one more than a key at most, enough to tell a wrong length).</summary>
    private static byte[] ReadKeyFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read };
        using Stream stream = FileOperations.Current.Open(path, options);
        byte[] buffer = new byte[KeySize + 1];
        int length = 0;
        for (int n; length < buffer.Length && (n = stream.Read(buffer, length, buffer.Length - length)) > 0;)
            length += n;
        return buffer.AsSpan(0, length).ToArray();
    }

    private byte[] CreateKey()
    {
        string keyPath = mKeyPath!;
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
        string temp = keyPath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        var files = FileOperations.Current;
        try
        {
            using (var stream = files.Open(temp, options))
            {
                stream.Write(key);
                files.FlushToDisk(stream);
            }
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, OwnerOnly); // the create mode is only applied to a new file
            files.Move(temp, keyPath, overwrite: true);
        }
        catch
        {
            AtomicFile.TryDelete(temp);
            throw;
        }
        // Values are written under this key from now on: its name must outlive a power cut before any of them does.
        FileOperations.FlushFolderOf(keyPath);
        return key;
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows() || mKeyPath == null)
            return; // the per-user profile folder already keeps other users out
        UnixFileMode mode = File.GetUnixFileMode(mKeyPath);
        if ((mode & ~OwnerOnly) == 0)
            return;
        try
        {
            File.SetUnixFileMode(mKeyPath, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another user's file this one may read: the key still works, only its mode stays.
            Debug.LogWarning("The preference key file '" + mKeyPath + "' is readable by others and cannot be made readable by its owner only: " + e.Message);
            return;
        }
        Debug.LogWarning("The preference key file '" + mKeyPath + "' was readable by others; it is now readable by its owner only.");
    }
}
