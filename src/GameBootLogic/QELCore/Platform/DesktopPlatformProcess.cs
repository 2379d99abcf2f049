using System;
using System.Diagnostics;
using System.Linq;

namespace QEL;

/// <summary>
/// Desktop process operations: a restart starts the program again with the same arguments and then quits
/// through the engine, so the boot's teardown runs before the exit; opening an address goes to the engine.
/// </summary>
public sealed class DesktopPlatformProcess : IPlatformProcess
{
    public void RestartGame()
    {
        string? exe = Environment.ProcessPath;
        if (exe != null)
        {
            try
            {
                var start = new ProcessStartInfo(exe) { UseShellExecute = false };
                string[] args = Environment.GetCommandLineArgs();
                // A framework-dependent launch passes the program's dll first.
                foreach (string a in args.Skip(1)) start.ArgumentList.Add(a);
                if (exe.EndsWith("dotnet", StringComparison.OrdinalIgnoreCase) || exe.EndsWith("dotnet.exe", StringComparison.OrdinalIgnoreCase))
                    start.ArgumentList.Insert(0, args[0]);
                Process.Start(start)?.Dispose();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Engine.Debug.LogError("RestartGame could not start the program again: " + e.Message);
            }
        }
        Engine.Application.Quit();
    }

    public void QuitGame() => Engine.Application.Quit();

    public void OpenUrl(string url) => Engine.Application.OpenUrl(url);
}
