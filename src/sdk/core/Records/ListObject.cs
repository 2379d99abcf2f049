/*
 * Builds a typed list by running a parser over the objects of one JSON array. Both Set methods
 * append, so a second call adds to the earlier items instead of replacing them.
 */
using System.Collections.Generic;

namespace ORV;

/// <summary>A list filled from a JSON array of objects through a record parser.</summary>
public class ListObject<T> : List<T>
{
    public ListObject() { }

    public ListObject(Dictionary<string, object?>? dict, string? arrayKey, OnParse<Dictionary<string, object?>?, T>? parser) =>
        Set(dict, arrayKey, parser);

    public ListObject<T> Set(Dictionary<string, object?>? dict, string? arrayKey, OnParse<Dictionary<string, object?>?, T>? parser)
    {
        if (dict == null || arrayKey == null || parser == null) return this;
        if (!dict.TryGetValue(arrayKey, out var value) || value is not List<object?> items) return this;
        foreach (var item in items)
        {
            // An item that is not an object reaches the parser as null, so the parser must accept
            // null; a null result is dropped.
            var parsed = parser(item as Dictionary<string, object?>);
            if (parsed != null) Add(parsed);
        }
        return this;
    }

    public ListObject<T> Set(List<T>? list)
    {
        if (list != null) AddRange(list);
        return this;
    }
}
