using System;

namespace App.Tests;

/// <summary>A fact that opens a window: skipped with the reason when no display is set (run the tests under xvfb-run -a).</summary>
public sealed class FactWhenDisplayAttribute : FactAttribute
{
    public FactWhenDisplayAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set. Run the window tests under a virtual display: xvfb-run -a dotnet test.";
    }
}

/// <summary>A table of cases that open a window: skipped with the reason when no display is set.</summary>
public sealed class TheoryWhenDisplayAttribute : TheoryAttribute
{
    public TheoryWhenDisplayAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set. Run the window tests under a virtual display: xvfb-run -a dotnet test.";
    }
}
