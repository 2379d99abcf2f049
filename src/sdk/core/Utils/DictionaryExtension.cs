/*
 * Each method copies the entries into a new dictionary, so later additions or removals on one side
 * do not reach the other.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace ORV;

/// <summary>Conversions between ordinary and concurrent dictionaries.</summary>
public static class DictionaryExtension
{
    public static ConcurrentDictionary<K, V> ToConcurrentDictionary<K, V>(this IDictionary<K, V> dictionary) where K : notnull =>
        new(dictionary);

    /// <summary>
    /// ToArray takes a consistent snapshot even while other threads write.
    /// </summary>
    public static Dictionary<K, V> ToDictionary<K, V>(this ConcurrentDictionary<K, V> dictionary) where K : notnull =>
        new(dictionary.ToArray());
}
