using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.Pay;

/// <summary>
/// The signing scheme of the fake store used on the desktop: a purchase is a JSON text signed with HMAC-SHA256
/// under the store key (Base64). The verification payload is the Base64 of "iap_data=…&amp;signature=…".
/// </summary>
public static class FakeStore
{
    public const string DefaultKey = "dev-fake-store-key";

    public static string Sign(string purchaseJson, string key = DefaultKey) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(purchaseJson)));

    public static bool Verify(string purchaseJson, string signature, string key = DefaultKey)
    {
        try
        {
            return CryptographicOperations.FixedTimeEquals(Convert.FromBase64String(Sign(purchaseJson, key)), Convert.FromBase64String(signature));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The payload's pairs: Base64 of UTF-8 "key=value&amp;…", values unescaped.</summary>
    public static Dictionary<string, string>? DecodePayload(string payload)
    {
        try
        {
            string text = Encoding.UTF8.GetString(Convert.FromBase64String(payload));
            var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
            // The purchase JSON may hold '&', so only the known keys start a pair.
            int sig = text.LastIndexOf("&signature=", StringComparison.Ordinal);
            if (!text.StartsWith("iap_data=", StringComparison.Ordinal) || sig < 0) return null;
            pairs["iap_data"] = text["iap_data=".Length..sig];
            pairs["signature"] = text[(sig + "&signature=".Length)..];
            return pairs;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string EncodePayload(string purchaseJson, string signature) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("iap_data=" + purchaseJson + "&signature=" + signature));
}
