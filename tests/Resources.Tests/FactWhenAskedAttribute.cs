using System;
using Xunit;

namespace Resources.Tests;

/// <summary>A test left out of the ordinary run until the environment variable it names is set to 1.</summary>
public sealed class FactWhenAskedAttribute : FactAttribute
{
    public FactWhenAskedAttribute(string variable, string why)
    {
        if (Environment.GetEnvironmentVariable(variable) != "1") Skip = why + "; set " + variable + "=1 to run it";
    }
}
