/*
 * Keeps the current logger factory and passes GetLogger calls on to it. A console factory is in
 * place from the start and Registry swaps in another. SetLevel acts on whichever factory is
 * current.
 */
using System;

namespace QEL.Log;

/// <summary>Holds the one active logger factory.</summary>
public static class LogManager
{
    private static ILogFactory? sFactory = new EngineConsoleLogFactory();

    public static ILogFactory? Factory => sFactory;

    public static ILog GetLogger(Type type) => Active.GetLogger(type);

    public static ILog GetLogger(string name) => Active.GetLogger(name);

    /// <summary>Installs another factory; the old one is shut down.</summary>
    public static void Registry(ILogFactory factory)
    {
        if (factory == null)
            throw new ArgumentNullException(nameof(factory));
        if (ReferenceEquals(factory, sFactory))
            throw new InvalidOperationException("Don't registry the same factory twice.");
        ILogFactory? old = sFactory;
        // The new factory is in place before the old one shuts down, so a GetLogger call made
        // during Shutdown reaches the new one.
        sFactory = factory;
        old?.Shutdown();
    }

    public static void SetLevel(Level level)
    {
        if (sFactory != null)
            sFactory.Level = level;
    }

    private static ILogFactory Active => sFactory ??= new EngineConsoleLogFactory();
}
