using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;

namespace EndToEnd.Tests;

/// <summary>A real X pointer for the program's window (xdotool), on the display it is given.</summary>
public static class Xdotool
{
    public static bool Available => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public const string MissingReason = "Needs Xvfb and xdotool for a display of the test's own, its window and a real pointer (apt-get install xvfb xdotool).";

    /// <summary>The program's window, waiting until it is mapped.</summary>
    public static string WindowOf(string display, int pid) =>
        Run(display, "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>Where a window is on the screen and its size.</summary>
    public readonly record struct Geometry(int X, int Y, int Width, int Height);

    public static Geometry GeometryOf(string display, string window)
    {
        int x = 0, y = 0, width = 0, height = 0;
        foreach (string line in Run(display, "getwindowgeometry", "--shell", window).Split('\n'))
        {
            string[] pair = line.Trim().Split('=');
            if (pair.Length != 2) continue;
            int Value() => int.Parse(pair[1], CultureInfo.InvariantCulture);
            switch (pair[0])
            {
                case "X": x = Value(); break;
                case "Y": y = Value(); break;
                case "WIDTH": width = Value(); break;
                case "HEIGHT": height = Value(); break;
            }
        }
        return new Geometry(x, y, width, height);
    }

    /// <summary>Runs xdotool on the display with these arguments and returns what it printed; throws when it fails.</summary>
    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not end.");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed: " + error);
        return output;
    }
}
