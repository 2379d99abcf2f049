using System;

namespace QEL.Analytics;

/// <summary>The crash-report service: user id, custom keys, log lines and recorded exceptions.</summary>
public interface ICrashReporter
{
    void SetUserId(string userId);

    void SetCustomKey(string key, string value);

    void Log(string message);

    void RecordException(Exception exception);

    void ReportUncaughtExceptionsAsFatal(bool fatal);
}
