using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text.Json;
using Engine;
using QEL.Internal;

namespace QEL.Settings;

/// <summary>
/// Turns a settings type's declared path into a load path, loads the asset through a
/// replaceable loader hook and caches it by path. Until the hook is installed, project settings
/// come from the packaged resources.
/// </summary>
public static class SerializedUtils
{
    private static Dictionary<string, SettingsAsset>? m_SerializedObjects;

    /// <summary>The loader hook: a path to a settings asset. The resource framework installs it at start.</summary>
    public static Func<string, SettingsAsset?>? SerializedLoader { get; set; }

    /// <summary>
    /// Loads a packaged resource by name for a settings type. By default it is the engine's
    /// built-in resource load ("Resources/&lt;name&gt;.json" in the packaged data).
    /// </summary>
    public static Func<string, Type, SettingsAsset?> PackagedResourceLoader { get; set; } = LoadPackagedJson;

    public static string GetSerializedPath(Type type)
    {
        SerializedPathAttribute? attribute = type.GetCustomAttribute<SerializedPathAttribute>(true);
        if (attribute == null)
        {
            EngineConsole.LogError("请使用SerializedPathAttribute为类型'" + type.Name + "'指定存档路径!");
            return string.Empty;
        }
        if (!attribute.SerializedAsProjectSettings)
            return attribute.Path;
        return GetRuntimeSerializedPath(attribute.Path) + "/" + type.Name + ".asset";
    }

    public static string GetRuntimeSerializedPath(Type type) => GetSerializedPath(type);

    public static string? GetRuntimeSerializedPath(string? projectSettingPath) =>
        projectSettingPath?.Replace("ProjectSettings", "Assets");

    public static bool IsSerializedAsProjectSetting(Type type) =>
        type.GetCustomAttribute<SerializedPathAttribute>(true)?.SerializedAsProjectSettings ?? false;

    public static string GetSerializedPath<T>() => GetSerializedPath(typeof(T));

    public static string GetRuntimeSerializedPath<T>() => GetRuntimeSerializedPath(typeof(T));

    public static bool IsSerializedAsProjectSetting<T>() => IsSerializedAsProjectSetting(typeof(T));

    public static SettingsAsset? LoadSerializedFile(string serializedPath, bool serializedAsProjectSetting) =>
        LoadSerializedFile(serializedPath, serializedAsProjectSetting, null);

    public static T? LoadSerializedFile<T>() where T : SettingsAsset
    {
        string path = GetSerializedPath<T>();
        T? asset = LoadSerializedFile(path, IsSerializedAsProjectSetting<T>(), typeof(T)) as T;
        if (!EngineObject.IsAlive(asset))
        {
            EngineConsole.LogError("Load serialized file failed: " + path);
            return null;
        }
        return asset;
    }

    /// <summary>
    /// Drops an alive asset from the engine's resource cache and destroys it at once, so references
    /// to it stop being alive and the next load reads a fresh one.
    /// </summary>
    public static void Unload(SettingsAsset? asset)
    {
        if (EngineObject.IsAlive(asset))
            Engine.Resources.Unload(asset!);
    }

    public static void UnloadAll()
    {
        if (m_SerializedObjects == null)
            return;
        foreach (SettingsAsset asset in m_SerializedObjects.Values)
            Unload(asset);
        m_SerializedObjects.Clear();
    }

    /// <summary>
    /// Makes a settings asset of the given type from a JSON object naming its saved members (the
    /// engine's settings format); none, with a console error, when the text does not parse.
    /// </summary>
    public static SettingsAsset? FromJson(Type type, string json)
    {
        if (!typeof(SettingsAsset).IsAssignableFrom(type) || type.IsAbstract)
            return null;
        try
        {
            return SettingsAsset.FromJson(type, json);
        }
        catch (JsonException e)
        {
            EngineConsole.LogError("Settings '" + type.Name + "' do not parse: " + e.Message);
            return null;
        }
    }

    internal static void ResetState()
    {
        m_SerializedObjects = null;
        SerializedLoader = null;
        PackagedResourceLoader = LoadPackagedJson;
    }

    private static SettingsAsset? LoadSerializedFile(string serializedPath, bool serializedAsProjectSetting, Type? type)
    {
        m_SerializedObjects ??= new Dictionary<string, SettingsAsset>();
        if (m_SerializedObjects.TryGetValue(serializedPath, out SettingsAsset? cached))
        {
            if (EngineObject.IsAlive(cached))
                return cached;
            m_SerializedObjects.Remove(serializedPath);
        }

        SettingsAsset? result = null;
        if (serializedAsProjectSetting)
        {
            Func<string, SettingsAsset?>? loader = SerializedLoader;
            if (loader != null)
                result = loader(serializedPath);
            if (!EngineObject.IsAlive(result))
            {
                // The packaged resource is named after the settings type; a call without a type finds it by that name.
                string name = Path.GetFileNameWithoutExtension(serializedPath);
                type ??= FindSettingsType(name);
                if (type != null)
                    result = PackagedResourceLoader(name, type);
            }
        }
        else
        {
            Func<string, SettingsAsset?>? loader = SerializedLoader;
            if (loader == null)
                EngineConsole.LogError("QEL.Settings.SerializedUtils.SerializedLoader == NULL, load serialized file failed: " + serializedPath);
            else
                result = loader(serializedPath);
        }

        if (EngineObject.IsAlive(result))
            m_SerializedObjects[serializedPath] = result!;
        return result;
    }

    // The one loaded settings type of that name (without namespace); none when there is none or more than one.
    private static Type? FindSettingsType(string name)
    {
        Type? found = null;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, t => t != null)!;
            }
            foreach (Type t in types)
            {
                if (t.Name != name || t.IsAbstract || !typeof(SettingsAsset).IsAssignableFrom(t))
                    continue;
                if (found != null)
                    return null;
                found = t;
            }
        }
        return found;
    }

    // The engine's built-in resources ("Resources/<name>.json" in the packaged data, sub-folders
    // searched too); before the engine has a packaged folder there is nothing to read.
    private static SettingsAsset? LoadPackagedJson(string name, Type type)
    {
        if (string.IsNullOrEmpty(Engine.Application.PackagedDataPath))
            return null;
        return Engine.Resources.Load(name, type) as SettingsAsset;
    }
}
