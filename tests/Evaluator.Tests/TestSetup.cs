using System.Runtime.CompilerServices;

namespace Evaluator.Tests;

internal static class TestSetup
{
    // Engine and socket-library console lines would drown the test output.
    [ModuleInitializer]
    internal static void Init()
    {
        Engine.Debug.DefaultLogHandler.WriteToStandardOutput = false;
    }
}
