using System.Globalization;
using System.Text;

namespace ORV;

/// <summary>
/// The password record the phone and e-mail channels send as the channel password: {"password":"…"}
/// in compact JSON with every character outside printable ASCII written as \uXXXX. The exact text
/// matters: it is what the auth service receives.
/// </summary>
internal static class ChannelPasswordRecord
{
    public static string Of(string? password)
    {
        var text = new StringBuilder("{\"password\":\"");
        foreach (char c in password ?? "")
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                default:
                    if (c < 32 || c > 126) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        return text.Append("\"}").ToString();
    }
}
