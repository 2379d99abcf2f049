using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The one decision of how a run ends, which the closing line and the exit code both report: the first end decided
/// wins. The window host's watches and handlers report here (<see cref="WindowHostOptions.End"/>) instead of ending
/// the process themselves.
/// </summary>
public interface IRunEnd
{
    /// <summary>
    /// Decides how the run ends unless an end is decided already; <paramref name="reason"/> null is the run ending by
    /// itself (a limit, the window closed, the game quit: the closing line says which). True when this end is the run's.
    /// </summary>
    bool Decide(string? reason, int exitCode);

    /// <summary>The exit code decided; null while none is.</summary>
    int? ExitCode { get; }

    /// <summary>
    /// Ends the run now, from any thread (the main thread may be held, or its display broken), with this end unless
    /// one is decided already: then <paramref name="line"/> (when given) on standard error; the closing line with
    /// <paramref name="how"/> when given (none for a display refused before the engine ran: the line says it all); the
    /// run's writers flushed within a bound; the exit with the code decided.
    /// </summary>
    [DoesNotReturn]
    void Abandon(string? line, string reason, int exitCode, string? how = null);
}
