using System;

namespace Net.Common;

/// <summary>Makes the connection for a handler; close is the connection's close callback.</summary>
public delegate IConnection NewConnFunc(IHandlerMessage handler, Action<IConnection> close);
