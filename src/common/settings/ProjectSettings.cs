/*
 * Gives access to settings assets by type along two routes that both load through SerializedUtils.
 * Get uses the static field of the type's singleton base, while Config keeps its own dictionary
 * and accepts any SettingsAsset type.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL.Internal;

namespace QEL.Settings;

/// <summary>Settings assets by type.</summary>
public static class ProjectSettings
{
    private static Dictionary<Type, SettingsAsset>? m_Settings;

    public static T? Get<T>() where T : ScriptableObjectSingleton<T> => ScriptableObjectSingleton<T>.Instance;

    /// <summary>A second, separately cached way to the same asset.</summary>
    public static T? Config<T>() where T : SettingsAsset
    {
        m_Settings ??= new Dictionary<Type, SettingsAsset>();
        Type type = typeof(T);
        if (m_Settings.TryGetValue(type, out SettingsAsset? cached))
        {
            // An unloaded asset can still sit in the dictionary, so a hit counts only while alive;
            // otherwise the entry is dropped and loaded anew.
            if (EngineObject.IsAlive(cached))
                return (T)cached;
            m_Settings.Remove(type);
            EngineConsole.Log("ProjectSetting '" + type.Name + "' may be destroyed, try to reload.");
        }
        T? loaded = SerializedUtils.LoadSerializedFile<T>();
        // A failed load is not stored, so the next call tries again.
        if (EngineObject.IsAlive(loaded))
            m_Settings[type] = loaded!;
        else
            EngineConsole.LogError("ProjectSetting '" + type.Name + "' not found.");
        return loaded;
    }

    internal static void ResetState() => m_Settings = null;
}
