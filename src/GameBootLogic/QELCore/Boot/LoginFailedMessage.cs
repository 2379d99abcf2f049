using System;

namespace QEL;

/// <summary>A retryable boot failure: the boot shows its not-reachable notice and tries again.</summary>
public class LoginFailedMessage : Exception
{
    public LoginFailedMessage() { }

    public LoginFailedMessage(string message) : base(message) { }

    public LoginFailedMessage(string message, string? cause) : base(message) => Cause = cause;

    /// <summary>What failed where, as the failing part told it (an address and its error), for the lines that report the failure; null when unknown.</summary>
    public string? Cause { get; }

    /// <summary>The message followed by its cause, for a log line.</summary>
    public string WithCause => Cause == null ? Message : Message + ": " + Cause;
}
