using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A settings asset: a plain data object saved as JSON. Saved members are the public instance fields, the public
/// read-write properties and the fields marked <see cref="SerializeFieldAttribute"/> of the derived types, under
/// their own names. Nested values are plain data too (public fields and properties). Members renamed later keep
/// loading through <see cref="FormerNameAttribute"/>.
/// Built-in settings live in the packaged data as "Resources/&lt;name&gt;.json" and are found with
/// <see cref="Resources.Load{T}(string)"/>, or by type name with <see cref="Load{T}"/>.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    private static readonly JsonSerializerOptions sJson = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    protected SettingsAsset()
    {
        Name = GetType().Name;
    }

    /// <summary>Called just before the asset is written out.</summary>
    protected virtual void OnBeforeSave() { }

    /// <summary>Called once the saved values have been read in.</summary>
    protected virtual void OnAfterLoad() { }

    /// <summary>The built-in settings asset of type T: "Resources/&lt;type name&gt;.json" in the packaged data; null (with a console error) when missing or unreadable.</summary>
    public static T? Load<T>() where T : SettingsAsset, new() => Resources.Load<T>(typeof(T).Name);

    /// <summary>The saved form (calls <see cref="OnBeforeSave"/> first).</summary>
    public static string ToJson(SettingsAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.OnBeforeSave();
        var root = new JsonObject();
        foreach (SettingMember member in MembersOf(asset.GetType()))
            root[member.Name] = JsonSerializer.SerializeToNode(member.GetValue(asset), member.Type, sJson);
        return root.ToJsonString(sJson);
    }

    /// <summary>A new asset of type T with the saved values (calls <see cref="OnAfterLoad"/>); a <see cref="JsonException"/> when the text is not a JSON object.</summary>
    public static T FromJson<T>(string json) where T : SettingsAsset, new() => (T)FromJson(typeof(T), json);

    public static SettingsAsset FromJson(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(SettingsAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete settings asset type.", nameof(type));
        var asset = (SettingsAsset)(Activator.CreateInstance(type)
            ?? throw new ArgumentException(type.FullName + " cannot be created.", nameof(type)));
        asset.Overwrite(json);
        return asset;
    }

    /// <summary>
    /// Reads saved values into this asset; members missing from the text keep their values. A member whose saved
    /// value does not fit its type keeps its value and is reported as a console warning.
    /// </summary>
    public void Overwrite(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? parsed = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (parsed is not JsonObject root)
            throw new JsonException("Settings of " + GetType().Name + " must be a JSON object.");
        foreach (SettingMember member in MembersOf(GetType()))
        {
            JsonNode? value = null;
            bool found = root.TryGetPropertyValue(member.Name, out value);
            for (int i = 0; !found && i < member.FormerNames.Length; i++)
                found = root.TryGetPropertyValue(member.FormerNames[i], out value);
            if (!found)
                continue;
            try
            {
                member.SetValue(this, value?.Deserialize(member.Type, sJson));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                Debug.LogWarning("Setting '" + member.Name + "' of " + GetType().Name + " keeps its value: the saved value does not fit (" + e.Message + ").");
            }
        }
        OnAfterLoad();
    }

    internal override void DestroyNow() => IsDestroyed = true;

    private static readonly Dictionary<Type, SettingMember[]> sMembers = new();

    private static SettingMember[] MembersOf(Type type)
    {
        lock (sMembers)
        {
            if (sMembers.TryGetValue(type, out SettingMember[]? cached))
                return cached;
            // Base-class members first, then each derived type's (fields in declaration order, then properties), so the saved order is stable.
            var perType = new List<List<SettingMember>>();
            for (Type? t = type; t != null && t != typeof(SettingsAsset); t = t.BaseType)
            {
                const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                var own = new List<SettingMember>();
                foreach (FieldInfo field in t.GetFields(Own))
                {
                    if (field.IsDefined(typeof(NonSerializedSettingAttribute)) || field.IsInitOnly || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                        continue;
                    if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute)))
                        own.Add(new SettingMember(field.Name, field.FieldType, field.GetValue, field.SetValue, FormerNames(field)));
                }
                foreach (PropertyInfo property in t.GetProperties(Own))
                {
                    if (property.GetMethod?.IsPublic != true || property.SetMethod?.IsPublic != true || property.GetIndexParameters().Length > 0
                        || property.IsDefined(typeof(NonSerializedSettingAttribute)))
                        continue;
                    own.Add(new SettingMember(property.Name, property.PropertyType, property.GetValue, property.SetValue, FormerNames(property)));
                }
                perType.Insert(0, own);
            }
            var result = new List<SettingMember>();
            var slots = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (SettingMember member in perType.SelectMany(m => m))
            {
                if (slots.TryGetValue(member.Name, out int slot))
                    result[slot] = member; // a derived member hides the base one of the same name
                else
                {
                    slots[member.Name] = result.Count;
                    result.Add(member);
                }
            }
            SettingMember[] members = result.ToArray();
            sMembers[type] = members;
            return members;
        }
    }

    private static string[] FormerNames(MemberInfo member) =>
        member.GetCustomAttributes<FormerNameAttribute>().Select(a => a.OldName).ToArray();

    private sealed record SettingMember(string Name, Type Type, Func<object?, object?> GetValue, Action<object?, object?> SetValue, string[] FormerNames);
}
