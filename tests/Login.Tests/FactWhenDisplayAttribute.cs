using System;
using Xunit;

namespace Login.Tests;

/// <summary>A fact that opens a window: skipped with the reason when no display is set (run under xvfb-run).</summary>
public sealed class FactWhenDisplayAttribute : FactAttribute
{
    public FactWhenDisplayAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set. Run the window tests under a virtual display: xvfb-run -a dotnet test.";
    }
}
