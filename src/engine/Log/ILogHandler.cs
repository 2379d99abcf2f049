using System;

namespace Engine;

/// <summary>Receives every console entry; replace <see cref="Debug.LogHandler"/> to intercept them.</summary>
public interface ILogHandler
{
    void LogFormat(LogType type, EngineObject? context, string format, params object?[] args);

    void LogException(Exception exception, EngineObject? context);
}
