namespace GameBootLogic.Tests;

/// <summary>A test that needs moto_server; skipped, saying why, when it is not installed.</summary>
public sealed class MotoFactAttribute : FactAttribute
{
    public MotoFactAttribute()
    {
        if (MotoServer.Find() == null)
            Skip = "moto_server (the Python AWS emulator) is not installed: .ci/run installs it with pip where the package index is reachable";
    }
}
