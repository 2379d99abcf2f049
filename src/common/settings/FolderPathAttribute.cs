using System;

namespace QEL.Settings;

/// <summary>Marks a settings field as a folder path; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class FolderPathAttribute : Attribute
{
}
