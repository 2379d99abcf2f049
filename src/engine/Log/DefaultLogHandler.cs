using System;
using System.Globalization;
using System.IO;

namespace Engine;

/// <summary>
/// The console's sink: masks each entry through <see cref="SecretMasker"/>, writes it to standard output and to
/// "Player.log" in the persistent-data folder, then tells <see cref="Debug.MessageReceivedThreaded"/> listeners the
/// line as written. Masking here is the guarantee for every path into the console; facades that mask first cost a
/// second pass that finds nothing.
/// </summary>
public sealed class DefaultLogHandler : ILogHandler
{
    private readonly object mGate = new();
    private StreamWriter? mFile;

    internal DefaultLogHandler() { }

    /// <summary>Where the player log goes; null until the engine opens it.</summary>
    public string? LogFilePath { get; private set; }

    /// <summary>When false, nothing is written to standard output (tests keep their output quiet).</summary>
    public bool WriteToStandardOutput { get; set; } = true;

    internal void OpenFile(string folder)
    {
        string? problem;
        lock (mGate)
        {
            problem = CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Player.log");
                // Unbuffered below the writer: a line that cannot be written fails at once and is not kept back for the
                // close to fail on again.
                mFile = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
                LogFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mFile = null;
                LogFilePath = null;
                problem = (problem == null ? "" : problem + Environment.NewLine) + "Player log unavailable: " + e.Message;
            }
        }
#pragma warning disable RS0030 // the log's sink: a player log that cannot be opened is said on the console
        if (problem != null) Console.Error.WriteLine(problem);
#pragma warning restore RS0030
    }

    internal void CloseFile()
    {
        string? problem;
        lock (mGate) problem = CloseFileLocked();
#pragma warning disable RS0030 // the log's sink: a player log that cannot be closed is said on the console
        if (problem != null) Console.Error.WriteLine(problem);
#pragma warning restore RS0030
    }

    // The writer and its file are closed even when the close fails (a full disk): it is said (the line answered, for
    // the console outside the lock), and the end of the run goes on.
    private string? CloseFileLocked() =>
        CloseQuietlyLocked() is { } error ? "Player log '" + LogFilePath + "' could not be closed: " + error : null;

    // A log that cannot be written (a full disk) is given up for the rest of the run with one line on the console,
    // rather than failing at every line and again at the close. Answers that line, for the console outside the lock.
    private string GiveUpFileLocked(IOException e)
    {
        string line = "Player log '" + LogFilePath + "' given up for this run: " + e.Message;
        CloseQuietlyLocked();
        return line;
    }

    /// <summary>Closes the file if one is open; answers why the close failed, or null.</summary>
    private string? CloseQuietlyLocked()
    {
        StreamWriter? file = mFile;
        mFile = null;
        try
        {
            file?.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public void LogFormat(LogType type, EngineObject? context, string format, params object?[] args)
    {
        string text;
        try
        {
            text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            text = format;
        }
        string stack = type is LogType.Error or LogType.Assert or LogType.Exception ? Environment.StackTrace : "";
        Write(type, text, stack);
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");
    }

    private void Write(LogType type, string text, string stack)
    {
        text = SecretMasker.Text(text);
        string? fileProblem = null;
        // The file first and the console outside the lock: a console that takes nothing (a full pipe nobody reads)
        // holds up neither the file nor another thread's line.
        lock (mGate)
        {
            if (mFile != null)
            {
                try
                {
                    mFile.WriteLine(Prefix(type) + text);
                    if (type is LogType.Exception && stack.Length > 0) mFile.WriteLine(stack);
                }
                catch (IOException e)
                {
                    fileProblem = GiveUpFileLocked(e);
                }
            }
        }
#pragma warning disable RS0030 // the log's sink: its entries go to standard output, a player log given up on is said on standard error
        if (fileProblem != null) Console.Error.WriteLine(fileProblem);
        if (WriteToStandardOutput)
        {
            if (type == LogType.Log) Console.Out.WriteLine(text);
            else Console.Out.WriteLine(Prefix(type) + text);
        }
#pragma warning restore RS0030
        Debug.RaiseMessage(text, stack, type);
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "Error: ",
        LogType.Assert => "Assert: ",
        LogType.Warning => "Warning: ",
        LogType.Exception => "Exception: ",
        _ => "",
    };
}
