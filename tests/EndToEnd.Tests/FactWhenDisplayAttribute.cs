namespace EndToEnd.Tests;

/// <summary>A test that opens the program's window: it needs a display (run the tests under xvfb-run -a).</summary>
public sealed class FactWhenDisplayAttribute : FactAttribute
{
    public FactWhenDisplayAttribute()
    {
        if (!AppRun.HasDisplay) Skip = "Needs a display for the program's window: run under xvfb-run -a.";
    }
}

/// <summary>
/// A table of cases that open the program's window: it needs a display (run the tests under xvfb-run -a). A case may
/// still find that it cannot run here and skip with its reason.
/// </summary>
public sealed class TheoryWhenDisplayAttribute : SkippableTheoryAttribute
{
    public TheoryWhenDisplayAttribute()
    {
        if (!AppRun.HasDisplay) Skip = "Needs a display for the program's window: run under xvfb-run -a.";
    }
}

/// <summary>
/// A test that clicks on the program's window or reads it from the screen, on a display of its own: it needs Xvfb and
/// xdotool (not the shared display).
/// </summary>
public sealed class FactWhenOwnDisplayAttribute : FactAttribute
{
    public FactWhenOwnDisplayAttribute()
    {
        if (!OwnDisplay.Available || !Xdotool.Available) Skip = Xdotool.MissingReason;
    }
}
