using System;

namespace QEL.ResourceManagement;

/// <summary>
/// Integer preferences read by resource code. Until the engine's preference store is wired in,
/// values come from <see cref="Reader"/> (null: every key reads as its default).
/// </summary>
public static class ResPrefs
{
    public static Func<string, int, int>? Reader { get; set; }

    public static int GetInt(string key, int defaultValue) => Reader?.Invoke(key, defaultValue) ?? defaultValue;
}
