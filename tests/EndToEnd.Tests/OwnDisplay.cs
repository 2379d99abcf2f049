using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>
/// An X server (Xvfb) of the test's own, for a test that clicks on the program's window or reads its pixels: on the
/// display every test assembly shares, a window another test maps on top would take the click or hide the pixels.
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    private readonly Process mXvfb;

    private OwnDisplay(Process xvfb, string name)
    {
        mXvfb = xvfb;
        Name = name;
    }

    public static bool Available => OperatingSystem.IsLinux() && OnPath("Xvfb");

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Name { get; }

    /// <summary>The environment that puts a child process on this display.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Name };

    /// <summary>Starts Xvfb with one screen of this size on a display number it picks itself.</summary>
    public static OwnDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", width + "x" + height + "x24" })
            start.ArgumentList.Add(a);
        Process xvfb = Process.Start(start)!;
        // Xvfb writes the number once it accepts connections.
        string? number = xvfb.StandardOutput.ReadLine();
        if (number == null)
        {
            string error = xvfb.StandardError.ReadToEnd();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not start: " + error);
        }
        // Its messages are not read: drained so that the server never blocks on a full pipe.
        _ = xvfb.StandardError.ReadToEndAsync();
        return new OwnDisplay(xvfb, ":" + number.Trim());
    }

    /// <summary>
    /// Waits until the window's picture on this screen is one that <paramref name="shows"/> accepts and returns it; fails
    /// with what it awaited, how long it waited and the program's output when it does not come within
    /// <paramref name="limit"/> or the program ends first.
    /// </summary>
    public async Task<Png> WaitForAsync(Xdotool.Geometry window, Func<Png, bool> shows, string what, AppProcess app, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < limit && !app.HasExited)
        {
            Png? picture = ScreenPixels.Read(Name, window.X, window.Y, window.Width, window.Height);
            if (picture != null && shows(picture)) return picture;
            await Task.Delay(50);
        }
        throw new TimeoutException("waited " + waited.ElapsedMilliseconds + " ms for " + what + " on the screen" + (app.HasExited ? " (the program ended)" : "") + ":\n" + app.Output);
    }

    public void Dispose()
    {
        if (!mXvfb.HasExited) mXvfb.Kill();
        mXvfb.WaitForExit();
        mXvfb.Dispose();
    }

    private static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));
}
