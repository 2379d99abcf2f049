using System;

namespace Plimo;

/// <summary>Turns any value into text for dump() and the backquote operator; the application may replace the function.</summary>
public static class ObjDumper
{
    private static Func<object?, string> sDumper = DefaultDump;

    public static Func<object?, string> Dumper
    {
        get => sDumper;
        set => sDumper = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string DefaultDump(object? obj) => obj == null ? "null" : obj.ToString() ?? "null";

    public static string Dump(object? obj) => sDumper(obj);
}
