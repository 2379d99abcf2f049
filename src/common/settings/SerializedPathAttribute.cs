/*
 * Carries the storage path that SerializedUtils reads by reflection; derived settings types
 * inherit it.
 */
using System;

namespace QEL.Settings;

/// <summary>Declares where a settings type's asset is stored.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public class SerializedPathAttribute : Attribute
{
    public SerializedPathAttribute(string path, bool serializedAsProjectSettings = false)
    {
        Path = (path ?? string.Empty).Replace('\\', '/');
        SerializedAsProjectSettings = serializedAsProjectSettings;
    }

    public string Path { get; }

    /// <summary>
    /// When true, Path is a folder: "ProjectSettings" in it becomes "Assets" and the type name plus
    /// ".asset" is appended.
    /// </summary>
    public bool SerializedAsProjectSettings { get; }
}
