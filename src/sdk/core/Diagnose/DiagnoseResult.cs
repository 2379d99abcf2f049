/*
 * Stores a diagnosis outcome as labelled dictionary entries, which SDKDiagnose turns into JSON for
 * Java. Setters return the result itself for chaining, and getters fall back to a default when an
 * entry is absent or has the wrong type.
 */
using System;
using System.Collections.Generic;
using ORV;
using ORV.Utils;

namespace sdkorv.Runtime.Diagnose;

/// <summary>One result of an SDK-side diagnosis, as the Android diagnosis manager reads it.</summary>
public sealed class DiagnoseResult : DictObject<string, object?>
{
    /// <summary>
    /// Null is stored as an entry, unlike in DiagnoseKeyValue, so GetData then returns null and not
    /// def.
    /// </summary>
    public DiagnoseResult SetData(object? data) { this[SDKDiagnose.LabelData] = data; return this; }
    public object? GetData(object? def = null) => TryGetValue(SDKDiagnose.LabelData, out var v) ? v : def;

    public DiagnoseResult SetSucceed(bool succeed) { this[SDKDiagnose.LabelSucceed] = succeed; return this; }
    public bool IsSucceed(bool def = false) => TryGetValue(SDKDiagnose.LabelSucceed, out var v) && v is bool b ? b : def;

    public DiagnoseResult SetType(string? type) { this[SDKDiagnose.LabelType] = type; return this; }
    /// <summary>
    /// def has no default value here, so that a plain GetType() still means the method of object.
    /// </summary>
    public string? GetType(string? def) => TryGetValue(SDKDiagnose.LabelType, out var v) && v is string s ? s : def;

    public DiagnoseResult SetUiData(Dictionary<string, object?>? ui) { this[SDKDiagnose.LabelUI] = ui; return this; }
    public Dictionary<string, object?>? GetUiData(Dictionary<string, object?>? def = null) =>
        TryGetValue(SDKDiagnose.LabelUI, out var v) ? CommonUtil.Object2dict(v, def) : def;

    /// <summary>
    /// Changes one UI entry and keeps the others; a null value removes the key, and an empty key
    /// changes nothing.
    /// </summary>
    public DiagnoseResult PutUiData(string? key, object? value)
    {
        if (string.IsNullOrEmpty(key)) return this;
        var ui = GetUiData() ?? new Dictionary<string, object?>();
        if (value == null) ui.Remove(key);
        else ui[key] = value;
        // Stored again because the dictionary may be a new one that this result does not hold yet.
        this[SDKDiagnose.LabelUI] = ui;
        return this;
    }

    public DiagnoseResult SetSource(string? source) { this[SDKDiagnose.LabelSource] = source; return this; }
    public string? GetSource(string? def = null) => TryGetValue(SDKDiagnose.LabelSource, out var v) && v is string s ? s : def;

    public DiagnoseResult SetMessage(string? message) { this[SDKDiagnose.LabelMessage] = message; return this; }
    public string? GetMessage(string? def = null) => TryGetValue(SDKDiagnose.LabelMessage, out var v) && v is string s ? s : def;

    public DiagnoseResult SetDuration(long duration) { this[SDKDiagnose.LabelDuration] = duration; return this; }
    public long GetDuration(long def = 0) => Long(SDKDiagnose.LabelDuration, def);

    public DiagnoseResult SetStartTime(long time) { this[SDKDiagnose.LabelStartTime] = time; return this; }
    public long GetStartTime(long def = 0) => Long(SDKDiagnose.LabelStartTime, def);

    /// <summary>Sets the duration from the held start time; nothing without a start time.</summary>
    public DiagnoseResult SetEndTime(long time)
    {
        // The start time must be set first: start 1000 and end 1250 give a duration of 250, in the
        // unit the caller used.
        long start = GetStartTime(0);
        if (time > 0 && start > 0) SetDuration(time - start);
        return this;
    }

    /// <summary>
    /// Accepts any value that converts to a whole number, so the text "250" gives 250; null,
    /// unreadable or too large values give def.
    /// </summary>
    private long Long(string key, long def)
    {
        if (!TryGetValue(key, out var v) || v == null) return def;
        try { return Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { return def; }
    }
}
