using System;
using System.Threading.Tasks;
using Engine;

namespace QEL;

/// <summary>Owns the debug log file of this launch and feeds it every engine log line, from any thread.</summary>
public sealed class LogDispatcher : Singleton<LogDispatcher>
{
    private LogFileWriter? mLogWriter;

    public static void TryCreate()
    {
        if (RawInstance != null) return;
        // The file belongs to this engine run: a later run in the same process (a restarted boot) opens its own
        // instead of writing into this one's folder.
        ResetRegistry.Register("QEL.LogDispatcher", Destroy<LogDispatcher>);
        Create<LogDispatcher>();
    }

    protected override void Awake()
    {
        mLogWriter = new LogFileWriter();
        mLogWriter.Start();
        Debug.MessageReceivedThreaded += OnLogMessageReceivedThreaded;
    }

    protected override void OnDestroy()
    {
        Debug.MessageReceivedThreaded -= OnLogMessageReceivedThreaded;
        mLogWriter?.Release();
        mLogWriter = null;
    }

    private void OnLogMessageReceivedThreaded(string message, string stackTrace, LogType type) => LogFormat(message, stackTrace, type);

    public void LogFormat(string message, string stackTrace, LogType type) => mLogWriter?.Write(message + "\r\n" + stackTrace);

    internal LogFileWriter? Writer => mLogWriter;

    public static string LogFilePath => RawInstance?.mLogWriter?.FilePath ?? "";

    public static Task CleanHistoryLogFilesAsync(TimeSpan ageLimit) => LogFileWriter.CleanHistoryLogFilesAsync(ageLimit);
}
