/*
 * Turns a small text into one Base64 string and back. Both directions derive the same key from the
 * device and application identifiers, so a text protected under other identifiers does not
 * decrypt.
 */
using System;
using System.Security.Cryptography;
using System.Text;

namespace ORV.Utils;

/// <summary>AES-GCM protection of small texts under a key bound to this user and machine.</summary>
internal static class ProtectedText
{
    private static byte[] Key() =>
        SHA256.HashData(Encoding.UTF8.GetBytes("orv.prefs.v1|" + Engine.SystemInfo.DeviceUniqueIdentifier + "|" + Engine.Application.Identifier));

    public static string Protect(string plain)
    {
        byte[] data = Encoding.UTF8.GetBytes(plain);
        byte[] nonce = RandomNumberGenerator.GetBytes(12);
        byte[] cipher = new byte[data.Length];
        byte[] tag = new byte[16];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, data, cipher, tag);
        // Nonce at 0 to 11, tag at 12 to 27, cipher text from 28; Unprotect cuts at these offsets.
        // A 5-byte text gives 33 bytes.
        byte[] all = new byte[12 + 16 + cipher.Length];
        nonce.CopyTo(all, 0);
        tag.CopyTo(all, 12);
        cipher.CopyTo(all, 28);
        return Convert.ToBase64String(all);
    }

    public static string? Unprotect(string text)
    {
        try
        {
            byte[] all = Convert.FromBase64String(text);
            // Exactly 28 bytes is a protected empty text.
            if (all.Length < 28) return null;
            byte[] plain = new byte[all.Length - 28];
            using (var aes = new AesGcm(Key(), 16)) aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // Bad Base64 and a failed tag check both end here.
            return null;
        }
    }
}
