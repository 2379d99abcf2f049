/*
 * Encodes the collected fields as a multipart body with a boundary fixed at construction. GetData
 * works in two passes: the first builds the part headers and adds up the size, the second copies
 * headers, payloads and line ends into one array. PrepareRequest announces the same boundary in
 * the Content-Type header, without which a receiver could not split the parts.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace ORV.Network.Http.Implementations;

/// <summary>"multipart/form-data" body; encoded once, then always the same bytes.</summary>
public sealed class OrvHttpMultiPartForm : OrvHttpFormBase
{
    private static readonly byte[] sCrLf = { 0x0D, 0x0A };

    public OrvHttpMultiPartForm()
    {
        Boundary = "ORV_HTTPMultiPartForm_" + RuntimeHelpers.GetHashCode(this).ToString("X", CultureInfo.InvariantCulture);
    }

    public string Boundary { get; }
    public byte[]? CachedData { get; private set; }

    public override void PrepareRequest(OrvHttpRequest request) =>
        request.SetHeader("Content-Type", "multipart/form-data; boundary=" + Boundary);

    public override byte[] GetData()
    {
        // IsChanged is not consulted here, so fields have to be added before the first call; later
        // ones do not reach the body.
        if (CachedData != null) return CachedData;
        // The part headers first, so the body is one array of its exact size: a file of megabytes is copied once.
        var heads = new List<byte[]>(Fields?.Count ?? 0);
        // Summed as long so that large payloads cannot wrap around; the checked cast below throws
        // once the total exceeds the range of int.
        long total = 0;
        if (Fields != null)
        {
            foreach (var field in Fields)
            {
                var head = new StringBuilder();
                head.Append("--").Append(Boundary).Append("\r\n");
                head.Append("Content-Disposition: form-data; name=\"").Append(field.Name).Append('"');
                if (!string.IsNullOrEmpty(field.FileName)) head.Append("; filename=\"").Append(field.FileName).Append('"');
                head.Append("\r\n");
                if (!string.IsNullOrEmpty(field.MimeType)) head.Append("Content-Type: ").Append(field.MimeType).Append("\r\n");
                head.Append("Content-Length: ").Append(field.Payload.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n\r\n");
                byte[] bytes = Encoding.UTF8.GetBytes(head.ToString());
                heads.Add(bytes);
                total += bytes.Length + field.Payload.Length + sCrLf.Length;
            }
        }
        // With no fields, this closing boundary is the whole body.
        byte[] tail = Encoding.UTF8.GetBytes("--" + Boundary + "--\r\n");
        total += tail.Length;
        byte[] body = new byte[checked((int)total)];
        int at = 0;
        if (Fields != null)
        {
            int index = 0;
            foreach (var field in Fields)
            {
                // The heads were built in the order of Fields, so index pairs each one with its
                // own payload.
                at = Put(body, at, heads[index++]);
                at = Put(body, at, field.Payload);
                at = Put(body, at, sCrLf);
            }
        }
        Put(body, at, tail);
        IsChanged = false;
        CachedData = body;
        return CachedData;
    }

    private static int Put(byte[] body, int at, byte[] part)
    {
        Buffer.BlockCopy(part, 0, body, at, part.Length);
        // Returns the offset for the next part: 40 bytes written at 10 give 50.
        return at + part.Length;
    }
}
