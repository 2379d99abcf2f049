using System;

namespace Fuzz;

/// <summary>A property a target checks beyond "does not throw" did not hold (for example a JSON round trip).</summary>
public sealed class FuzzFault : Exception
{
    public FuzzFault(string message) : base(message) { }

    public FuzzFault(string message, Exception? inner) : base(message, inner) { }
}
