using System;
using System.Globalization;
using System.IO;

namespace Engine;

/// <summary>
/// The console's sink: writes each entry to standard output and to "Player.log" in the
/// persistent-data folder, then tells <see cref="Debug.MessageReceivedThreaded"/> listeners.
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
        lock (mGate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Player.log");
                mFile = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                LogFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mFile = null;
                LogFilePath = null;
                Console.Error.WriteLine("Player log unavailable: " + e.Message);
            }
        }
    }

    internal void CloseFile()
    {
        lock (mGate) CloseFileLocked();
    }

    private void CloseFileLocked()
    {
        mFile?.Dispose();
        mFile = null;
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
        lock (mGate)
        {
            if (WriteToStandardOutput)
            {
                if (type == LogType.Log) Console.Out.WriteLine(text);
                else Console.Out.WriteLine(Prefix(type) + text);
            }
            if (mFile != null)
            {
                try
                {
                    mFile.WriteLine(Prefix(type) + text);
                    if (type is LogType.Exception && stack.Length > 0) mFile.WriteLine(stack);
                }
                catch (IOException) { }
            }
        }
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
