namespace QEL;

/// <summary>
/// Desktop process operations: a restart is recorded and the game quits through the engine, so the boot's teardown
/// runs; the program that hosts the engine then starts the game again (see <see cref="RestartRequested"/>). Opening
/// an address goes to the engine.
/// </summary>
public sealed class DesktopPlatformProcess : IPlatformProcess
{
    /// <summary>True once the game asked to be started again; the host reads it after the engine has shut down.</summary>
    public bool RestartRequested { get; private set; }

    public void RestartGame()
    {
        RestartRequested = true;
        Engine.Application.Quit();
    }

    public void QuitGame() => Engine.Application.Quit();

    public void OpenUrl(string url) => Engine.Application.OpenUrl(url);
}
