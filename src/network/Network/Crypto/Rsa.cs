using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using Helper;

namespace Crypto;

/// <summary>RSAES-OAEP (SHA-1) on keys given as XML key-value text. Encrypt and decrypt never raise.</summary>
public static class Rsa
{
    /// <summary>Size of the keys <see cref="Key(out string, out string)"/> makes, as the protocol's peers use.</summary>
    public const int DefaultKeySize = 1024;

    private static readonly string[] s_PrivateParts = { "D", "P", "Q", "DP", "DQ", "InverseQ" };

    public static bool Encrypt(string xmlPublicKey, byte[] bytes, out byte[]? result) => Run(xmlPublicKey, bytes, true, out result);

    public static bool Encrypt(string xmlPublicKey, string text, out string result)
    {
        if (Encrypt(xmlPublicKey, Encoding.Unicode.GetBytes(text), out byte[]? cipher) && cipher != null)
        {
            result = Convert.ToBase64String(cipher);
            return true;
        }
        result = string.Empty;
        return false;
    }

    public static bool Decrypt(string xmlPrivateKey, byte[] bytes, out byte[]? result) => Run(xmlPrivateKey, bytes, false, out result);

    public static bool Decrypt(string xmlPrivateKey, string base64, out string text)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            NetLog.Error("Rsa decrypt failed: " + e.Message);
            text = string.Empty;
            return false;
        }
        if (Decrypt(xmlPrivateKey, cipher, out byte[]? plain) && plain != null)
        {
            text = Encoding.Unicode.GetString(plain);
            return true;
        }
        text = string.Empty;
        return false;
    }

    /// <summary>Makes a new 1024-bit key pair.</summary>
    public static void Key(out string xmlKeys, out string xmlPublicKey) => Key(DefaultKeySize, out xmlKeys, out xmlPublicKey);

    /// <summary>Makes a new key pair of the given size in bits.</summary>
    public static void Key(int keySize, out string xmlKeys, out string xmlPublicKey)
    {
        using RSA rsa = RSA.Create(keySize);
        xmlKeys = rsa.toXmlString(true);
        xmlPublicKey = rsa.toXmlString(false);
    }

    /// <summary>A public key: Modulus and Exponent present, no private part.</summary>
    public static bool CheckIsPub(string xml) => PrivatePartCount(xml) == 0;

    /// <summary>A key pair: all eight parts present.</summary>
    public static bool CheckIsKey(string xml) => PrivatePartCount(xml) == s_PrivateParts.Length;

    /// <summary>How many private parts a key text holds; null when it is no key (not RSAKeyValue, or no Modulus or Exponent).</summary>
    private static int? PrivatePartCount(string xml)
    {
        Dictionary<string, byte[]>? parts = RsaExtention.ReadParts(xml);
        if (parts == null || !parts.ContainsKey("Modulus") || !parts.ContainsKey("Exponent"))
        {
            return null;
        }
        int count = 0;
        foreach (string name in s_PrivateParts)
        {
            if (parts.ContainsKey(name))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>One OAEP-SHA1 operation on a fresh RSA object; any error is logged and gives false with no result.</summary>
    private static bool Run(string xmlKey, byte[] bytes, bool encrypt, out byte[]? result)
    {
        try
        {
            using RSA rsa = RSA.Create();
            rsa.fromXmlString(xmlKey);
            result = encrypt ? rsa.Encrypt(bytes, RSAEncryptionPadding.OaepSHA1) : rsa.Decrypt(bytes, RSAEncryptionPadding.OaepSHA1);
            return true;
        }
        catch (Exception e)
        {
            NetLog.Error((encrypt ? "Rsa encrypt failed: " : "Rsa decrypt failed: ") + e.Message);
            result = null;
            return false;
        }
    }
}
