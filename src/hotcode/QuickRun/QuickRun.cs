using System.Diagnostics;

namespace HotFix;

/// <summary>
/// The game logic's switch for the quick-run service. Calls are compiled only into callers built with
/// DEVELOPMENT_BUILD, so a release build cannot open it.
/// </summary>
public static class QuickRun
{
    [Conditional("DEVELOPMENT_BUILD")]
    public static void Start(int port)
    {
        if (HotCode.QuickRun.Service.Running) return;
        HotCode.QuickRun.Service.Run(new AssemblyProvider(), port);
    }

    public static void Stop() => HotCode.QuickRun.Service.Stop();
}
