using System;

namespace Engine;

/// <summary>Keeps a public field or property of a settings asset out of its saved form.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedSettingAttribute : Attribute
{
}
