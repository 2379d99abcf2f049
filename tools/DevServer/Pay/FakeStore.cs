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

    /// <summary>
    /// The purchase and its signature inside a payload: Base64 of UTF-8 pairs ending "…iap_data=…&amp;signature=…"
    /// (other pairs may come first).
    /// </summary>
    public static Dictionary<string, string>? DecodePayload(string payload)
    {
        try
        {
            return SplitProof(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The purchase and its signature from pairs ending "…iap_data=…&amp;signature=…", as a client sends them in a
    /// payload or as its "iap_info". The purchase JSON may hold '&amp;', so it runs from "iap_data=" to the last
    /// "&amp;signature=". Clients send the signature escaped as the store's provider keeps it: it is unescaped once
    /// (a Base64 signature holds no '%', so an unescaped one comes through as it is).
    /// </summary>
    public static Dictionary<string, string>? SplitProof(string text)
    {
        int iap = text.StartsWith("iap_data=", StringComparison.Ordinal) ? 0 : text.IndexOf("&iap_data=", StringComparison.Ordinal) + 1;
        int sig = text.LastIndexOf("&signature=", StringComparison.Ordinal);
        if ((iap == 0 && !text.StartsWith("iap_data=", StringComparison.Ordinal)) || sig < iap + "iap_data=".Length) return null;
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["iap_data"] = text[(iap + "iap_data=".Length)..sig],
            ["signature"] = Uri.UnescapeDataString(text[(sig + "&signature=".Length)..]),
        };
    }

    public static string EncodePayload(string purchaseJson, string signature) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("iap_data=" + purchaseJson + "&signature=" + signature));
}
