using System;

namespace Engine;

/// <summary>Saves a non-public field of a settings asset as if it were public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
