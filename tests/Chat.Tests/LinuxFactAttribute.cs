using System;
using Xunit;

namespace Chat.Tests;

/// <summary>A fact that needs Linux (its connection tables, a shell's network redirections); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}
