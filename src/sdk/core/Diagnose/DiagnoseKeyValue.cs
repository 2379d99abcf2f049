/*
 * Keeps its fields as dictionary entries under the SDKDiagnose labels, so it can be serialised
 * with the configuration around it.
 */
using ORV;

namespace sdkorv.Runtime.Diagnose;

/// <summary>A titled entry of the diagnosis configuration: "title", "key" and "data".</summary>
public sealed class DiagnoseKeyValue : DictObject<string, object?>
{
    /// <summary>
    /// Null leaves an earlier value in place, here and in the next two setters, so it cannot be
    /// used to clear one.
    /// </summary>
    public DiagnoseKeyValue SetTitle(string? title) { if (title != null) this[SDKDiagnose.LabelTitle] = title; return this; }
    public DiagnoseKeyValue SetKey(string? key) { if (key != null) this[SDKDiagnose.LabelKey] = key; return this; }
    public DiagnoseKeyValue SetData(object? data) { if (data != null) this[SDKDiagnose.LabelData] = data; return this; }

    public string? GetTitle() => TryGetValue(SDKDiagnose.LabelTitle, out var v) ? v as string : null;
    public string? GetKey() => TryGetValue(SDKDiagnose.LabelKey, out var v) ? v as string : null;
    public object? GetData() => TryGetValue(SDKDiagnose.LabelData, out var v) ? v : null;
}
