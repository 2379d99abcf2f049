namespace App.Tests;

/// <summary>A theory that runs on Linux only; elsewhere it is skipped with the reason.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute() => Skip = Needs.Linux();
}
