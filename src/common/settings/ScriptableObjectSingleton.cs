/*
 * Keeps one asset and one path per concrete settings type, since static fields of a generic class
 * are separate for each T.
 */
using Engine;

namespace QEL.Settings;

/// <summary>A settings asset reached through its type, loaded on first use.</summary>
public abstract class ScriptableObjectSingleton<T> : SettingsAsset where T : ScriptableObjectSingleton<T>
{
    private static T? s_Instance;
    private static string? m_SerializedPath;

    public static T? Instance => LoadOrCreate();

    public static T? LoadOrCreate()
    {
        // Also true after the asset was unloaded. A failed load leaves null, so the next access
        // tries again.
        if (!IsAlive(s_Instance))
            s_Instance = SerializedUtils.LoadSerializedFile<T>();
        return s_Instance;
    }

    public static T? Reload()
    {
        // Must come before the load, which would otherwise return the still-alive asset from its
        // path cache.
        SerializedUtils.Unload(s_Instance);
        s_Instance = SerializedUtils.LoadSerializedFile<T>();
        return s_Instance;
    }

    public static string GetSerializedPath()
    {
        if (string.IsNullOrEmpty(m_SerializedPath))
            m_SerializedPath = SerializedUtils.GetSerializedPath<T>();
        return m_SerializedPath;
    }
}
