using System;

namespace QEL.Log;

/// <summary>Makes loggers and holds the level they write at.</summary>
public interface ILogFactory
{
    Level Level { get; set; }

    ILog GetLogger<T>();

    ILog GetLogger(Type type);

    ILog GetLogger(string name);

    void Shutdown();
}
