using System;
using System.Buffers;
using System.Globalization;
using System.IO;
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
        if (CachedData != null) return CachedData;
        using var body = new MemoryStream();
        if (Fields != null)
        {
            foreach (var field in Fields)
            {
                byte[] payload = field.Payload;
                WriteLine(body, "--" + Boundary);
                string disposition = "Content-Disposition: form-data; name=\"" + field.Name + "\"";
                if (!string.IsNullOrEmpty(field.FileName)) disposition += "; filename=\"" + field.FileName + "\"";
                WriteLine(body, disposition);
                if (!string.IsNullOrEmpty(field.MimeType)) WriteLine(body, "Content-Type: " + field.MimeType);
                WriteLine(body, "Content-Length: " + payload.Length.ToString(CultureInfo.InvariantCulture));
                WriteLine(body, "");
                body.Write(payload, 0, payload.Length);
                body.Write(sCrLf, 0, 2);
            }
        }
        WriteLine(body, "--" + Boundary + "--");
        IsChanged = false;
        CachedData = body.ToArray();
        return CachedData;
    }

    private static void WriteLine(Stream stream, string line)
    {
        int max = Encoding.UTF8.GetMaxByteCount(line.Length);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(max + 2);
        try
        {
            int n = Encoding.UTF8.GetBytes(line, 0, line.Length, scratch, 0);
            scratch[n] = 0x0D;
            scratch[n + 1] = 0x0A;
            stream.Write(scratch, 0, n + 2);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}
