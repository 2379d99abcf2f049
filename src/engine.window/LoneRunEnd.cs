using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace Engine;

/// <summary>The run's end of a window host run without a program around it (its tests): the first end decides, and an abandoned run prints its line and exits.</summary>
internal sealed class LoneRunEnd(TextWriter errors) : IRunEnd
{
    private readonly object mGate = new();
    private int? mExitCode;

    public int? ExitCode
    {
        get { lock (mGate) return mExitCode; }
    }

    public bool Decide(string? reason, int exitCode)
    {
        lock (mGate)
        {
            if (mExitCode != null) return false;
            mExitCode = exitCode;
            return true;
        }
    }

    [DoesNotReturn]
    public void Abandon(string? line, string reason, int exitCode, string? how = null)
    {
        if (Decide(reason, exitCode) && line != null) errors.WriteLine(line);
        ProcessEnd.Exit(ExitCode ?? exitCode);
    }
}
