using System.Collections.Generic;
using System.Collections.Specialized;
using System.Text.Json;

namespace ORV.OAuth.Utils;

/// <summary>
/// Converts name/value input (redirect queries, token-request forms) to OAuth records and back, by
/// the records' JSON property names. Plain JSON: no type names are read or written.
/// </summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions sOptions = new() { IncludeFields = true };

    /// <summary>The dictionary read as a JSON object of text members into a <typeparamref name="T"/>; unknown members are ignored.</summary>
    public static T FromDictionary<T>(IDictionary<string, string> dictionary) where T : new()
    {
        string json = JsonSerializer.Serialize(dictionary, sOptions);
        return JsonSerializer.Deserialize<T>(json, sOptions) ?? new T();
    }

    /// <summary>True and the record, or false and an empty record when the JSON reader rejects the values.</summary>
    public static bool TryGetFromDictionary<T>(IDictionary<string, string> dictionary, out T value) where T : new()
    {
        try
        {
            value = FromDictionary<T>(dictionary);
            return true;
        }
        catch (JsonException)
        {
            value = new T();
            return false;
        }
    }

    /// <summary>The collection's entries in order (several values of one name joined by ",") read as a record.</summary>
    public static bool TryGetFromNameValueCollection<T>(NameValueCollection collection, out T value) where T : new()
    {
        var dictionary = new Dictionary<string, string>();
        foreach (string? name in collection.AllKeys)
            dictionary.Add(name!, collection[name] ?? "");
        return TryGetFromDictionary(dictionary, out value);
    }

    /// <summary>The record's members by their JSON names, each as text; absent and empty members are left out (an empty secret or scope is not sent).</summary>
    public static Dictionary<string, string> ToDictionary<T>(T record)
    {
        var result = new Dictionary<string, string>();
        using var document = JsonDocument.Parse(JsonSerializer.Serialize(record, sOptions));
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            string text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? "" : member.Value.GetRawText();
            if (text.Length > 0) result[member.Name] = text;
        }
        return result;
    }
}
