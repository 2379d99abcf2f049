using System;

namespace QEL.AStar;

/// <summary>Marks a field that the inspector shows but does not let the map maker edit.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DisplayOnlyAttribute : Attribute
{
}
