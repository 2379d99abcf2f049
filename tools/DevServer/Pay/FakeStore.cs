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
    /// (other pairs may come first). A form-encoded signature is decoded.
    /// </summary>
    public static Dictionary<string, string>? DecodePayload(string payload)
    {
        try
        {
            string text = Encoding.UTF8.GetString(Convert.FromBase64String(payload));
            // The purchase JSON may hold '&', so the purchase runs from "iap_data=" to the last "&signature=".
            int iap = text.StartsWith("iap_data=", StringComparison.Ordinal) ? 0 : text.IndexOf("&iap_data=", StringComparison.Ordinal) + 1;
            int sig = text.LastIndexOf("&signature=", StringComparison.Ordinal);
            if (iap < 0 || sig < iap) return null;
            string signature = text[(sig + "&signature=".Length)..];
            if (signature.Contains('%', StringComparison.Ordinal)) signature = System.Net.WebUtility.UrlDecode(signature);
            return new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["iap_data"] = text[(iap + "iap_data=".Length)..sig],
                ["signature"] = signature,
            };
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string EncodePayload(string purchaseJson, string signature) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("iap_data=" + purchaseJson + "&signature=" + signature));
}
