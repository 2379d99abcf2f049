/*
 * Turns text into Base64 cipher text and back, both ways getting their AES object from Create and
 * disposing it.
 */
using System;
using System.Security.Cryptography;
using System.Text;

namespace ORV;

/// <summary>AES-CBC (PKCS#7, zero IV) text encryption under a caller-given key, for the game's own use.</summary>
public static class AesTool
{
    public static string EncryptString(string plainText, string keyString)
    {
        using var aes = Create(keyString);
        byte[] data = Encoding.UTF8.GetBytes(plainText);
        // Padding adds 1 to 16 bytes, so 5 bytes of text become one 16-byte block, or 24 Base64
        // characters.
        return Convert.ToBase64String(aes.EncryptCbc(data, new byte[16], PaddingMode.PKCS7));
    }

    public static string DecryptString(string cipherText, string keyString)
    {
        using var aes = Create(keyString);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(cipherText), new byte[16], PaddingMode.PKCS7));
    }

    private static Aes Create(string keyString)
    {
        byte[] key = Encoding.UTF8.GetBytes(keyString);
        // Counts UTF-8 bytes, not characters: an "é" takes two.
        if (key.Length is not (16 or 24 or 32)) throw new CryptographicException("An AES key must be 16, 24 or 32 bytes long.");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
