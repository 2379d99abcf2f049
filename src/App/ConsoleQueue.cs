using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using Microsoft.Win32.SafeHandles;

namespace App;

/// <summary>
/// Standard output or standard error through a bounded queue that a thread of its own writes out, so that a console
/// nobody reads (a full pipe, a stopped terminal) never holds up a thread that writes a line: the frames, the player
/// log and the end of the run go on. Each complete line is one entry. When <see cref="Capacity"/> lines wait, a new
/// one is dropped and counted, and the console is told how many were dropped once it takes lines again. At the exit
/// what waits is written out while the console takes it: the wait ends after <see cref="ExitSilence"/> in which no
/// line went out.
/// </summary>
internal sealed class ConsoleQueue : TextWriter
{
    public const int Capacity = 4096;

    /// <summary>How long the exit waits for a console that takes no line.</summary>
    public static readonly TimeSpan ExitSilence = TimeSpan.FromSeconds(2);

    private readonly TextWriter mTarget;
    private readonly object mGate = new();
    private readonly Queue<string> mLines = new();
    private readonly StringBuilder mPartial = new();
    // Since the last line went out, or since the queue last had work after being idle.
    private readonly Stopwatch mSinceProgress = Stopwatch.StartNew();
    private bool mWriting;
    private long mDropped;

    internal ConsoleQueue(TextWriter target, string name)
    {
        mTarget = target;
        new Thread(WriteOut) { IsBackground = true, Name = "console writer (" + name + ")" }.Start();
    }

    /// <summary>Puts standard output and standard error behind their queues, written out at the exit.</summary>
    public static void Install()
    {
        var output = new ConsoleQueue(Descriptor(1) ?? Console.Out, "standard output");
        var error = new ConsoleQueue(Descriptor(2) ?? Console.Error, "standard error");
        Console.SetOut(output);
        Console.SetError(error);
        sInstalled = (output, error);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WriteOutAtExit();
    }

    private static (ConsoleQueue Output, ConsoleQueue Error)? sInstalled;

    /// <summary>What waits in the queues goes out (each up to <see cref="ExitSilence"/> of a console that takes nothing).</summary>
    public static void WriteOutAtExit()
    {
        if (sInstalled is not var (output, error)) return;
        // Both queues go out side by side; a console that takes nothing delays the exit once, not twice.
        output.Flush();
        error.Flush();
        output.WaitUntilWritten();
        error.WaitUntilWritten();
    }

    // Straight to the descriptor where there is one: the console's own stream takes the lock of Console.Out for each
    // write, which would be this queue's then, and one write to a full pipe would hold up every writer again.
    private static TextWriter? Descriptor(int descriptor)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var stream = new FileStream(new SafeFileHandle(descriptor, ownsHandle: false), FileAccess.Write, bufferSize: 0);
            return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null; // closed or not writable: the console's own writer, which lets such writes go
        }
    }

    public override Encoding Encoding => mTarget.Encoding;

    public override void Write(char value)
    {
        lock (mGate)
        {
            mPartial.Append(value);
            if (value == '\n') TakePartialLocked();
        }
    }

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        lock (mGate)
        {
            int start = 0;
            for (int end = value.IndexOf('\n'); end >= 0; end = value.IndexOf('\n', start))
            {
                mPartial.Append(value, start, end + 1 - start);
                TakePartialLocked();
                start = end + 1;
            }
            mPartial.Append(value, start, value.Length - start);
        }
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void WriteLine(string? value) => Write(value + NewLine);

    /// <summary>Queues a line begun and not ended (a prompt); it does not wait for the console.</summary>
    public override void Flush()
    {
        lock (mGate)
        {
            if (mPartial.Length > 0) TakePartialLocked();
            if (mDropped > 0) EnqueueLocked(DroppedLine());
        }
    }

    private void TakePartialLocked()
    {
        string line = mPartial.ToString();
        mPartial.Clear();
        if (mLines.Count >= Capacity)
        {
            mDropped++;
            return;
        }
        if (mDropped > 0) EnqueueLocked(DroppedLine());
        EnqueueLocked(line);
    }

    private void EnqueueLocked(string line)
    {
        if (mLines.Count == 0 && !mWriting) mSinceProgress.Restart();
        mLines.Enqueue(line);
        Monitor.PulseAll(mGate);
    }

    private string DroppedLine()
    {
        long dropped = mDropped;
        mDropped = 0;
        return string.Format(CultureInfo.InvariantCulture,
            "({0} {1} dropped here: the console did not take them in time; the log's lines are all in Player.log.){2}",
            dropped, dropped == 1 ? "line" : "lines", NewLine);
    }

    private void WriteOut()
    {
        while (true)
        {
            string line;
            lock (mGate)
            {
                while (mLines.Count == 0) Monitor.Wait(mGate, TimeSpan.FromMinutes(1));
                line = mLines.Dequeue();
                mWriting = true;
            }
            try
            {
                mTarget.Write(line);
            }
            catch (IOException)
            {
                // A console that went away (a closed pipe) takes nothing more; the lines are let go as they come.
            }
            lock (mGate)
            {
                mWriting = false;
                mSinceProgress.Restart();
                Monitor.PulseAll(mGate);
            }
        }
    }

    private void WaitUntilWritten()
    {
        lock (mGate)
            while (mLines.Count > 0 || mWriting)
            {
                TimeSpan left = ExitSilence - mSinceProgress.Elapsed;
                if (left <= TimeSpan.Zero) return;
                Monitor.Wait(mGate, left);
            }
    }
}
