namespace App.Tests;

/// <summary>A fact that needs Linux and the named programs (Xvfb, xauth): skipped with the reason when one is missing.</summary>
public sealed class FactWithToolsAttribute : FactAttribute
{
    public FactWithToolsAttribute(params string[] tools) => Skip = Needs.Tools(tools);
}

/// <summary>A table of cases that needs Linux and the named programs: skipped with the reason when one is missing.</summary>
public sealed class TheoryWithToolsAttribute : TheoryAttribute
{
    public TheoryWithToolsAttribute(params string[] tools) => Skip = Needs.Tools(tools);
}
