using System;
using System.Globalization;
using System.Text;

namespace ORV.Chat;

/// <summary>
/// Escaping of the session journal's fields: UTF-8 bytes, space as "+", control bytes, bytes
/// above 0x7E and the listed punctuation as lower-case %xx, so no field holds a TAB or line feed.
/// </summary>
internal static class SessionLineCodec
{
    private const string Escaped = "!\"#$%&'+,/:;<=>?@[\\]^`{|}";

    internal static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 16);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == 0x20) sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Escaped.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    internal static string Unescape(string text)
    {
        var bytes = new byte[text.Length];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes[n++] = 0x20;
            else if (c == '%')
            {
                if (i + 2 >= text.Length) throw new FormatException("truncated escape");
                bytes[n++] = byte.Parse(text.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                i += 2;
            }
            else if (c > 0x7F) throw new FormatException("unescaped character above ASCII");
            else bytes[n++] = (byte)c;
        }
        return new UTF8Encoding(false, true).GetString(bytes, 0, n);
    }
}
