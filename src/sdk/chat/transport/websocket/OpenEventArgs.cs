using System;

namespace ORV.WebSocket;

/// <summary>The connection is open.</summary>
public sealed class OpenEventArgs : EventArgs
{
}
