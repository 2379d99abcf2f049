/*
 * Gathers text and binary fields for a request body and keeps flags about them. IsChanged tells an
 * encoder that its cached bytes may be stale, while HasBinary and HasLongValue describe the
 * content. The encoding itself is left to derived classes that override PrepareRequest and
 * GetData.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace ORV.Network.Http;

/// <summary>Collects form fields; the derived encoders turn them into a body.</summary>
public class OrvHttpFormBase
{
    public const int LongLength = 256;

    public List<OrvHttpFieldData>? Fields { get; set; }
    public bool IsEmpty => Fields == null || Fields.Count == 0;
    public bool IsChanged { get; set; }
    public bool HasBinary { get; set; }
    public bool HasLongValue { get; set; }

    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    /// <summary>
    /// With a null encoding the field gets no MIME type, and its payload falls back to UTF-8.
    /// </summary>
    public void AddField(string fieldName, string value, Encoding? e)
    {
        if (value == null) throw new ArgumentNullException(nameof(value), "A text field needs a value.");
        Fields ??= new List<OrvHttpFieldData>();
        Fields.Add(new OrvHttpFieldData
        {
            Name = fieldName,
            Encoding = e,
            Text = value,
            MimeType = e != null ? "text/plain; charset=" + e.WebName : null,
        });
        IsChanged = true;
        // The limit itself is not long: 256 characters leave the flag as it was, 257 set it.
        if (value.Length > LongLength) HasLongValue = true;
    }

    public void AddBinaryData(string fieldName, byte[] content) => AddBinaryData(fieldName, content, null, null);

    public void AddBinaryData(string fieldName, byte[] content, string? fileName) => AddBinaryData(fieldName, content, fileName, null);

    /// <summary>
    /// The array is kept by reference, so it must not change until the body is built. Without a
    /// file name, the field "avatar" is sent as "avatar.dat".
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] content, string? fileName, string? mimeType)
    {
        if (content == null) throw new ArgumentNullException(nameof(content), "A binary field needs content.");
        Fields ??= new List<OrvHttpFieldData>();
        Fields.Add(new OrvHttpFieldData
        {
            Name = fieldName,
            Binary = content,
            FileName = fileName ?? fieldName + ".dat",
            MimeType = mimeType ?? "application/octet-stream",
        });
        IsChanged = true;
        HasBinary = true;
    }

    public virtual void CopyFrom(OrvHttpFormBase form)
    {
        // The list is new but the field objects are shared, so adding a field affects one form
        // only, while editing a field shows in both.
        Fields = form.Fields == null ? new List<OrvHttpFieldData>() : new List<OrvHttpFieldData>(form.Fields);
        IsChanged = true;
        HasBinary = form.HasBinary;
        HasLongValue = form.HasLongValue;
    }

    public virtual void PrepareRequest(OrvHttpRequest request) => throw new NotImplementedException("A plain field collector cannot encode a body.");

    public virtual byte[] GetData() => throw new NotImplementedException("A plain field collector cannot encode a body.");
}
