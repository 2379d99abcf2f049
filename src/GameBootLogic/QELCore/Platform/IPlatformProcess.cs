namespace QEL;

/// <summary>The process operations behind <see cref="PlatformUtil"/>: restart the game, quit, open an address.</summary>
public interface IPlatformProcess
{
    void RestartGame();

    void QuitGame();

    void OpenUrl(string url);
}
