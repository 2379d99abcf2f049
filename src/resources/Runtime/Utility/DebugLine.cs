using System;
using System.Runtime.CompilerServices;

namespace QEL.ResourceManagement;

/// <summary>
/// An interpolated debug line that is formatted only while logging is on: the update writes two such lines per bundle,
/// and with logging off (the release default) formatting them was work for nothing.
/// </summary>
[InterpolatedStringHandler]
internal ref struct DebugLine
{
    private DefaultInterpolatedStringHandler mText;

    public DebugLine(int literalLength, int formattedCount, out bool isOn)
    {
        IsOn = isOn = D.I != null;
        mText = isOn ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    /// <summary>Logging was on when the line began: its text was formatted.</summary>
    public bool IsOn { get; }

    public void AppendLiteral(string value) => mText.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => mText.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => mText.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => mText.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => mText.AppendFormatted(value);

    /// <summary>The line, and the handler's buffer given back.</summary>
    public string ToStringAndClear() => mText.ToStringAndClear();
}
