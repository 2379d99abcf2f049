using System;
using System.Threading;

namespace Engine;

/// <summary>
/// A time limit on a call to the display that cannot be cancelled (raylib's InitWindow, Xlib's XOpenDisplay): a
/// display that let the program's check in and then does not answer (a stopped server, one that queues every further
/// connection) would hold the call, and with it the program, for ever. Unless the call returns (<see cref="Dispose"/>)
/// within the limit, a watch thread prints the line and ends the process: with exit code 1 while the window opens, with
/// the run's code when it closes.
/// </summary>
internal sealed class DisplayCallLimit : IDisposable
{
    /// <summary>The limit of a call that opens a connection or the window.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The limit of closing the window and the connections, which takes milliseconds on a display that answers.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(3);

    private readonly ManualResetEventSlim mReturned = new();

    private DisplayCallLimit(string line, TimeSpan limit, Func<int>? exitCode)
    {
        var watch = new Thread(() =>
        {
            if (mReturned.Wait(limit)) return;
            Console.Error.WriteLine(line);
            ProcessEnd.Exit(exitCode?.Invoke() ?? 1);
        })
        { IsBackground = true, Name = "display call limit" };
        watch.Start();
    }

    /// <summary>Starts the limit of a call; <paramref name="line"/> is printed when it runs out, and the process ends with <paramref name="exitCode"/>'s code (else 1).</summary>
    public static DisplayCallLimit Start(string line, TimeSpan? limit = null, Func<int>? exitCode = null) => new(line, limit ?? Limit, exitCode);

    /// <summary>The call has returned.</summary>
    public void Dispose() => mReturned.Set();
}
