using System.Collections.Generic;
using QEL;

namespace GameBootLogic.Tests;

/// <summary>Process operations that only count: a test must not restart or quit the test runner.</summary>
public sealed class RecordingProcess : IPlatformProcess
{
    public int Restarts { get; private set; }

    public int Quits { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void RestartGame() => Restarts++;

    public void QuitGame() => Quits++;

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
