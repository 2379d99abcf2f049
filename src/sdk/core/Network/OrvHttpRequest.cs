/*
 * Collects what one request needs: its headers, an optional raw body or upload stream, and its
 * form fields. Fields gather in FieldCollector, created on the first add, and
 * SelectFormImplementation later copies them into a concrete encoder that it keeps in FormImpl. A
 * form given through SetForm takes the place of that choice. Headers map a name to a list of
 * values, and the add, set and get methods work on those same lists. LoadHeaders finally moves
 * them into the caller's dictionary.
 */
using System.Collections.Generic;
using System.IO;
using System.Text;
using ORV.Network.Http.Implementations;
using ORV.Utils;

namespace ORV.Network.Http;

/// <summary>The description of one request with a form body, read once by the transport.</summary>
public sealed class OrvHttpRequest
{
    /// <summary>
    /// Null until the first header is added, so the readers below test for it. A dictionary created
    /// here compares names by exact case.
    /// </summary>
    public Dictionary<string, List<string>>? Headers { get; set; }
    public ORV.SDKCore.Method Method { get; set; }
    public OrvHttpFormUsage FormUsage { get; set; } = OrvHttpFormUsage.Automatic;
    public byte[]? RawData { get; set; }
    public Stream? UploadStream { get; set; }
    public bool UseUploadStreamLength { get; set; }
    public OrvHttpFormBase? FieldCollector { get; set; }
    public OrvHttpFormBase? FormImpl { get; set; }

    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    public void AddField(string fieldName, string value, Encoding? encoding)
    {
        FieldCollector ??= new OrvHttpFormBase();
        FieldCollector.AddField(fieldName, value, encoding);
    }

    public void AddFields(IDictionary<string, string?>? fields)
    {
        if (fields == null) return;
        foreach (var pair in fields) AddField(pair.Key, pair.Value ?? "", Encoding.UTF8);
    }

    public void AddBinaryData(string fieldName, byte[] content) => AddBinaryData(fieldName, content, null, null);

    public void AddBinaryData(string fieldName, byte[] content, string? fileName) => AddBinaryData(fieldName, content, fileName, null);

    public void AddBinaryData(string fieldName, byte[] content, string? fileName, string? mimeType)
    {
        FieldCollector ??= new OrvHttpFormBase();
        FieldCollector.AddBinaryData(fieldName, content, fileName, mimeType);
    }

    public void SetForm(OrvHttpFormBase form) => FormImpl = form;

    /// <summary>
    /// A new list, so adding to it or removing from it leaves the collector unchanged; null when
    /// there are no fields.
    /// </summary>
    public List<OrvHttpFieldData>? GetFormFields() =>
        FieldCollector?.Fields is { Count: > 0 } fields ? new List<OrvHttpFieldData>(fields) : null;

    /// <summary>
    /// Drops both because a kept FormImpl would still win in SelectFormImplementation. Headers,
    /// RawData and UploadStream stay.
    /// </summary>
    public void ClearForm()
    {
        FieldCollector = null;
        FormImpl = null;
    }

    /// <summary>The encoder of this request: the one set, else url-encoded unless a field is binary or long.</summary>
    public OrvHttpFormBase? SelectFormImplementation()
    {
        // An encoder already set or built is returned as is, so FormUsage and the collector are
        // not examined again until ClearForm.
        if (FormImpl != null) return FormImpl;
        if (FieldCollector == null)
        {
            LogUtil.I?.Log("Fail SelectFormImplementation while field collector null.");
            return null;
        }
        // An explicit usage wins over the content. With Automatic, short text fields give the
        // url-encoded form, while one binary or long value gives multipart; with UrlEncoded even a
        // binary field stays url-encoded.
        bool urlEncoded = FormUsage == OrvHttpFormUsage.UrlEncoded
            || (FormUsage != OrvHttpFormUsage.Multipart && !FieldCollector.HasBinary && !FieldCollector.HasLongValue);
        FormImpl = urlEncoded ? new OrvHttpUrlEncodedForm() : new OrvHttpMultiPartForm();
        FormImpl.CopyFrom(FieldCollector);
        return FormImpl;
    }

    /// <summary>
    /// Appends, so adding "a" and then "b" under one name keeps both, in that order; SetHeader
    /// replaces instead.
    /// </summary>
    public void AddHeader(string name, string value)
    {
        Headers ??= new Dictionary<string, List<string>>();
        if (!Headers.TryGetValue(name, out var values)) Headers[name] = values = new List<string>(1);
        values.Add(value);
    }

    public void AddHeaders(IDictionary<string, string?>? headers)
    {
        if (headers == null) return;
        foreach (var pair in headers)
            if (!string.IsNullOrWhiteSpace(pair.Key)) AddHeader(pair.Key, pair.Value ?? "");
    }

    public void SetHeader(string name, string value)
    {
        // A blank value leaves the header as it was; use RemoveHeader to delete one.
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(value)) return;
        Headers ??= new Dictionary<string, List<string>>();
        if (!Headers.TryGetValue(name, out var values)) Headers[name] = values = new List<string>(1);
        // Empties the existing list in place, so [a, b] set to "c" becomes [c], also for a caller
        // holding the list from GetHeaderValues.
        values.Clear();
        values.Add(value);
    }

    public bool RemoveHeader(string name) => Headers != null && Headers.Remove(name);

    public bool HasHeader(string name) => Headers != null && Headers.ContainsKey(name);

    public string? GetFirstHeaderValue(string name) =>
        Headers != null && Headers.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    /// <summary>
    /// Hands out the stored list itself, not a copy: changes to it change the request.
    /// </summary>
    public List<string>? GetHeaderValues(string name) =>
        Headers != null && Headers.TryGetValue(name, out var values) && values.Count > 0 ? values : null;

    public void RemoveHeaders() => Headers?.Clear();

    /// <summary>
    /// Gives -1 for "length not known": no stream, UseUploadStreamLength off, or a stream that does
    /// not support Length.
    /// </summary>
    public long UploadStreamLength
    {
        get
        {
            if (UploadStream == null || !UseUploadStreamLength) return -1;
            try { return UploadStream.Length; }
            catch (System.NotSupportedException) { return -1; }
        }
    }

    /// <summary>Adds every header of this description to <paramref name="result"/>; a name already there is an argument error.</summary>
    public bool LoadHeaders(Dictionary<string, object?>? result)
    {
        if (result == null || Headers == null)
        {
            LogUtil.I?.Log(string.Format("Fail load orv http request headers while request or header null.{0} headers={1}", result == null, Headers == null));
            return false;
        }
        // The value put into the result is the header's own list, which
        // OrvHttpResponse.GetHeadersList accepts as one of its value shapes.
        foreach (var pair in Headers)
            if (pair.Key != null) result.Add(pair.Key, pair.Value);
        return true;
    }
}
