using Engine;

namespace Common.Tests.Support;

public static class TestEngine
{
    /// <summary>A headless engine with a manual clock and quiet standard output.</summary>
    public static HeadlessHost Start() => HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
}
