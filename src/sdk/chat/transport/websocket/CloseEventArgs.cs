/*
 * Holds a connection's raw close code and its reason, with a null reason stored as empty text.
 */
using System;

namespace ORV.WebSocket;

/// <summary>The connection ended with this code and reason.</summary>
public sealed class CloseEventArgs : EventArgs
{
    public CloseEventArgs(ushort code, string? reason)
    {
        Code = code;
        Reason = reason ?? "";
    }

    public ushort Code { get; }
    public string Reason { get; }
    public bool WasClean { get; set; }

    /// <summary>
    /// Code 4000 has no name, so this gives Unknown while Code keeps 4000.
    /// </summary>
    public CloseStatusCode StatusCode => Enum.IsDefined(typeof(CloseStatusCode), Code) ? (CloseStatusCode)Code : CloseStatusCode.Unknown;
}
