/*
 * Encodes the collected fields as name=value pairs joined by "&". GetData builds the text, keeps
 * its bytes and reuses them until IsChanged is set again.
 */
using System;
using System.Text;

namespace ORV.Network.Http.Implementations;

/// <summary>"application/x-www-form-urlencoded" body: RFC 3986 percent-encoding, blanks as %20.</summary>
public sealed class OrvHttpUrlEncodedForm : OrvHttpFormBase
{
    public const int EscapeTreshold = 256;

    public byte[]? CachedData { get; private set; }

    public override void PrepareRequest(OrvHttpRequest request) =>
        request.SetHeader("Content-Type", "application/x-www-form-urlencoded");

    public override byte[] GetData()
    {
        // Adding a field or copying a form sets IsChanged and so forces a new body. Editing a
        // field object in place does not, and the old bytes would be returned.
        if (CachedData != null && !IsChanged) return CachedData;
        var sb = new StringBuilder();
        if (Fields != null)
        {
            for (int i = 0; i < Fields.Count; i++)
            {
                // FileName, MimeType and Encoding play no part in this format. A field with
                // neither text nor bytes still sends its name and the equals sign.
                var field = Fields[i];
                if (i > 0) sb.Append('&');
                sb.Append(EscapeString(field.Name)).Append('=');
                if (string.IsNullOrEmpty(field.Text) && field.Binary != null) sb.Append(Convert.ToBase64String(field.Binary));
                else sb.Append(EscapeString(field.Text ?? ""));
            }
        }
        IsChanged = false;
        CachedData = new UTF8Encoding(false).GetBytes(sb.ToString());
        return CachedData;
    }

    /// <summary>Percent-encodes every character outside A-Z a-z 0-9 - . _ ~ as UTF-8 bytes.</summary>
    public static string EscapeString(string text)
    {
        if (text.Length < EscapeTreshold) return Uri.EscapeDataString(text);
        var sb = new StringBuilder(text.Length * 2);
        for (int start = 0; start < text.Length; start += EscapeTreshold)
            sb.Append(Uri.EscapeDataString(text.Substring(start, Math.Min(EscapeTreshold, text.Length - start))));
        return sb.ToString();
    }
}
