using System;

namespace Chat.Tests;

/// <summary>A test that runs for minutes: only when CHAT_SOAK=1 is set, never in the ordinary run.</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CHAT_SOAK") != "1") Skip = "a soak of several minutes; set CHAT_SOAK=1 to run it";
    }
}
