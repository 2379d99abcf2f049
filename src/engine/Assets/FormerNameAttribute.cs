using System;

namespace Engine;

/// <summary>
/// An earlier name of a settings field or property: a saved settings file that still uses it loads into the member.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class FormerNameAttribute : Attribute
{
    public FormerNameAttribute(string oldName) => OldName = oldName ?? throw new ArgumentNullException(nameof(oldName));

    public string OldName { get; }
}
