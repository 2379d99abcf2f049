namespace App.Tests;

/// <summary>A fact that runs on Linux only; elsewhere it is skipped with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() => Skip = Needs.Linux();
}
