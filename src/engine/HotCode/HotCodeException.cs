using System;

namespace Engine;

/// <summary>A code module or metadata image that cannot be loaded, or a look-up by name that finds nothing.</summary>
public sealed class HotCodeException : Exception
{
    public HotCodeException(string message) : base(message) { }

    public HotCodeException(string message, Exception? inner) : base(message, inner) { }
}
