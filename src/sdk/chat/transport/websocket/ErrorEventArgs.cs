using System;

namespace ORV.WebSocket;

/// <summary>A failure of the connection, a receive or a send.</summary>
public sealed class ErrorEventArgs : EventArgs
{
    public ErrorEventArgs(string? message, Exception? exception = null)
    {
        Message = message ?? "";
        Exception = exception;
    }

    public string Message { get; }
    public Exception? Exception { get; }
}
