using System;

namespace QEL.Settings;

/// <summary>A settings field's display name for editing tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class DisplayNameAttribute : Attribute
{
    public DisplayNameAttribute(string name) => Name = name;

    public string Name { get; }
}
