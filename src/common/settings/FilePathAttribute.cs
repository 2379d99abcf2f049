using System;

namespace QEL.Settings;

/// <summary>Marks a settings field as a file path with its extension; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class FilePathAttribute : Attribute
{
    public FilePathAttribute(string filepath, string extension)
    {
        FilePath = filepath;
        Extension = extension;
    }

    public string FilePath { get; }

    public string Extension { get; }
}
