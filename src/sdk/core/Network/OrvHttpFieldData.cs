using System.Text;

namespace ORV.Network.Http;

/// <summary>One form field: a text with its encoding, or binary content with a file name.</summary>
public sealed class OrvHttpFieldData
{
    public string Name { get; set; } = "";
    public string? FileName { get; set; }
    public string? MimeType { get; set; }
    public Encoding? Encoding { get; set; }
    public string? Text { get; set; }
    public byte[]? Binary { get; set; }

    /// <summary>The bytes to send; a text is encoded once (UTF-8 when no encoding was given) and cached.</summary>
    public byte[] Payload
    {
        get
        {
            if (Binary != null) return Binary;
            if (Text == null) throw new System.InvalidOperationException("Form field '" + Name + "' has neither text nor content.");
            Encoding ??= new UTF8Encoding(false);
            Binary = Encoding.GetBytes(Text);
            return Binary;
        }
    }
}
